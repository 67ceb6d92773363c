namespace Lanternfolk.Engine.Timeline;

public enum PlayState
{
    Paused,
    Playing,
}

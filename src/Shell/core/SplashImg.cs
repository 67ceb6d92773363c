namespace Lanternfolk.Shell.Core;

/// <summary>One splash image and how long it stays after its fade-in has started.</summary>
public struct SplashImg
{
    public Texture2D? img;
    public float time;

    public SplashImg(Texture2D? img, float time)
    {
        this.img = img;
        this.time = time;
    }
}

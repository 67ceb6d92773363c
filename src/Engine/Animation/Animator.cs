namespace Lanternfolk.Engine.Animation;

/// <summary>
/// Plays an object's animation controller. This holds what effects and screens drive from outside:
/// the playback speed (0 holds the pose) and the controller.
/// </summary>
public class Animator : Behaviour
{
    public float speed { get; set; } = 1f;
    public AnimatorController? runtimeAnimatorController { get; set; }
}

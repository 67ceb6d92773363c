namespace Lanternfolk.Shell.Effects;

/// <summary>
/// Moves the object back and forth along its own axes at each physics step: every set flag (X, Y,
/// Z in that order) adds a step to the travelled distance and moves along its vector, and the
/// direction turns once the distance reaches ±distance. With several flags the turn comes sooner.
/// </summary>
public sealed class PingPongPosAnim : MonoBehaviour
{
    public Vector3 Left = new(-1f, 0f, 0f);
    public Vector3 Up = new(0f, 1f, 0f);
    public Vector3 Forward = new(0f, 0f, 1f);
    public bool X = true;
    public bool Y;
    public bool Z;
    public float distance = 2f;
    public float speed = 2f;
    public float fdistance;

    protected override void FixedUpdate()
    {
        if (X) Step(Left);
        if (Y) Step(Up);
        if (Z) Step(Forward);
    }

    private void Step(Vector3 axis)
    {
        float step = Time.fixedDeltaTime * speed;
        fdistance += step;
        transform.Translate(axis * step, Space.Self);
        if (fdistance >= distance || fdistance <= -distance) speed = -speed;
    }
}

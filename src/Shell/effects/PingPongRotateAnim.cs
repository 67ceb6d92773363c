namespace Lanternfolk.Shell.Effects;

/// <summary>Turns the object back and forth about its own axes at each physics step, like <see cref="PingPongPosAnim"/> with degrees against <see cref="angle"/>.</summary>
public sealed class PingPongRotateAnim : MonoBehaviour
{
    public Vector3 Left = new(-1f, 0f, 0f);
    public Vector3 Up = new(0f, 1f, 0f);
    public Vector3 Forward = new(0f, 0f, 1f);
    public bool X = true;
    public bool Y;
    public bool Z;
    public float angle = 30f;
    public float speed = 100f;
    public float fAngle;

    protected override void Start() => fAngle = 0f;

    protected override void FixedUpdate()
    {
        if (X) Step(Left);
        if (Y) Step(Up);
        if (Z) Step(Forward);
    }

    private void Step(Vector3 axis)
    {
        float step = Time.fixedDeltaTime * speed;
        fAngle += step;
        transform.Rotate(axis, step, Space.Self);
        if (fAngle >= angle || fAngle <= -angle) speed = -speed;
    }
}

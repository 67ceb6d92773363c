namespace Lanternfolk.Shell.Effects;

/// <summary>Spins the object about its own axes at each physics step, speed degrees per second about each set flag's vector (X, Y, Z in order).</summary>
public sealed class RotateAnimation : MonoBehaviour
{
    public Vector3 Left = new(-1f, 0f, 0f);
    public Vector3 Up = new(0f, 1f, 0f);
    public Vector3 Forward = new(0f, 0f, 1f);
    public bool X = true;
    public bool Y;
    public bool Z;
    public float speed = 100f;

    protected override void FixedUpdate()
    {
        float step = Time.fixedDeltaTime * speed;
        if (X) transform.Rotate(Left, step, Space.Self);
        if (Y) transform.Rotate(Up, step, Space.Self);
        if (Z) transform.Rotate(Forward, step, Space.Self);
    }
}

namespace Lanternfolk.Shell.Effects;

/// <summary>Slides the object across the ground plane each frame until its squared distance from the origin reaches <see cref="length"/>, then destroys it.</summary>
public sealed class Move : MonoBehaviour
{
    public float xSpeed;
    public float zSpeed;
    public int length;

    protected override void Update()
    {
        if (transform.position.sqrMagnitude < length)
            transform.Translate(new Vector3(xSpeed * Time.deltaTime, 0f, zSpeed * Time.deltaTime), Space.World);
        else Destroy(gameObject);
    }
}

namespace Lanternfolk.Engine.Rendering;

/// <summary>Where a camera looks from and how it projects, taken when its pass was built.</summary>
public struct View3D
{
    public Vector3 position;
    public Quaternion rotation;
    public bool orthographic;
    public float fieldOfView;
    public float orthographicSize;
    public float nearClipPlane;
    public float farClipPlane;
    public float aspect;
}

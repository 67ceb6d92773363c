namespace CoreScripts;

/// <summary>One registered effect object of <see cref="CameraSceneEffActiveMgr"/>; reused through the object pool.</summary>
public sealed class SceneEffActiveInfo : IBaseObject
{
    public GameObject? go;
    public Transform? trf;
    public int type;
    public bool enable;
    public bool canMove;
    public Bounds bounds;

    /// <summary>For group 2: the yaw in degrees the object gets each time it is switched on.</summary>
    public float fParam;

    public void Clear()
    {
        go = null;
        trf = null;
        type = 0;
        enable = false;
        canMove = false;
        bounds = default;
        fParam = 0f;
    }
}

namespace CoreScripts;

/// <summary>
/// Tuning aid: shows the configuration's camera values as fields; setting <see cref="doZoom"/>
/// writes them back and tells the scripts to apply them ("UpdateCameraConfig").
/// </summary>
public sealed class CameraZoom : MonoBehaviour
{
    public const string UpdateFunction = "UpdateCameraConfig";

    public float cameraLensRotation = -45f;
    public float cameraAngle = 39f;
    public float cameraOffsetY = 0.64f;
    public float cameraDistance = 12f;
    public bool doZoom;

    protected override void Start()
    {
        if (GameBasicConfig.instance is not { } config) return;
        cameraLensRotation = config.cameraLensRotation;
        cameraAngle = config.cameraAngle;
        cameraOffsetY = config.cameraOffsetY;
        cameraDistance = config.cameraDistance;
    }

    protected override void Update()
    {
        if (!doZoom) return;
        doZoom = false;
        if (GameBasicConfig.instance is { } config)
        {
            config.cameraLensRotation = cameraLensRotation;
            config.cameraAngle = cameraAngle;
            config.cameraOffsetY = cameraOffsetY;
            config.cameraDistance = cameraDistance;
        }
        VokLuaClient.CallLuaFunction(UpdateFunction);
    }
}

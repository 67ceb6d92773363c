namespace CoreScripts;

/// <summary>
/// The player's default camera distance, angle and lens rotation: taken from the build
/// configuration at start, written back and stored when the player resets the camera. Carries the
/// pinch and rotation limits of the camera control. One instance; a new one replaces the old.
/// </summary>
public sealed class CameraDefaultZoom : MonoBehaviour
{
    public const string CAMERQ_ZOOM_ANGLE = "CAMERQ_ZOOM_ANGLE";
    public const string CAMERQ_ZOOM_DISTANCE = "CAMERQ_ZOOM_DISTANCE";
    public const string CAMERQ_ZOOM_ANGLE_Y = "CAMERQ_ZOOM_ANGLE_Y";

    public static CameraDefaultZoom? instance { get; private set; }

    public float ameraLensRotationDefault = -45f;
    public float cameraAngleDefault = 39f;
    public float cameraDistanceDefault = 12f;

    public float distanceRate = 0.13f;
    public float rotationRate = 0.2f;
    public float minDistance = 11f;
    public float maxDistance = 17f;
    public float minAngle = 32f;
    public float maxAngle = 38f;

    /// <summary>Gesture state of the control: whether a pinch or turn is under way and where it started.</summary>
    private bool _gestureActive;
    private Vector2 _gestureStart;

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed) Destroy(instance);
        instance = this;
        Input.multiTouchEnabled = true;
    }

    protected override void Start()
    {
        if (GameBasicConfig.instance is { } config)
        {
            ameraLensRotationDefault = config.cameraLensRotation;
            cameraAngleDefault = config.cameraAngle;
            cameraDistanceDefault = config.cameraDistance;
        }
        _gestureActive = false;
        _gestureStart = default;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Switches the player's zoom and rotation control on or off.</summary>
    public void Enable(bool val)
    {
        enabled = val;
        if (!val) _gestureActive = false;
    }

    /// <summary>Puts the defaults back into the configuration and stores them.</summary>
    public void CameraResetDefault()
    {
        if (GameBasicConfig.instance is { } config)
        {
            config.cameraLensRotation = ameraLensRotationDefault;
            config.cameraAngle = cameraAngleDefault;
            config.cameraDistance = cameraDistanceDefault;
        }
        PlayerPrefs.SetFloat(CAMERQ_ZOOM_ANGLE, cameraAngleDefault);
        PlayerPrefs.SetFloat(CAMERQ_ZOOM_DISTANCE, cameraDistanceDefault);
        PlayerPrefs.SetFloat(CAMERQ_ZOOM_ANGLE_Y, ameraLensRotationDefault);
    }

    public bool gestureActive => _gestureActive;
    public Vector2 gestureStart => _gestureStart;
}

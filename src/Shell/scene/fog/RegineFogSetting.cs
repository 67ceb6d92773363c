namespace SceneLib;

/// <summary>The fog of one region of a map: sits on the region's object beside its box collider.</summary>
public sealed class RegineFogSetting : MonoBehaviour
{
    public bool isOpenFog = true;
    public float fFogStartDistance = 40f;
    public float fFogEndDistance = 100f;
    public Color fogColor = new(0f, 0f, 1f, 1f);
    public Color mainCameraBgColor = new(0f, 0f, 0f, 1f);
}

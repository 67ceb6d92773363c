namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// Base of camera image effects driven by one shader: it makes the material from
/// <see cref="shader"/> on first use and switches the component off at its first frame when the
/// shader cannot be drawn with.
/// </summary>
public abstract class ImageEffectBase : MonoBehaviour
{
    public Shader? shader;

    private Material? m_material;

    protected override void Start()
    {
        if (shader is not { IsDestroyed: false, isSupported: true }) enabled = false;
    }

    /// <summary>The effect's material, or null without a usable shader.</summary>
    protected Material? material
    {
        get
        {
            if (m_material is { IsDestroyed: false } && ReferenceEquals(m_material.shader, shader)) return m_material;
            if (m_material is { IsDestroyed: false }) DestroyImmediate(m_material);
            m_material = shader is { IsDestroyed: false, isSupported: true } s ? new Material(s) { hideFlags = HideFlags.HideAndDontSave } : null;
            return m_material;
        }
    }

    protected override void OnDisable()
    {
        if (m_material is { IsDestroyed: false }) DestroyImmediate(m_material);
        m_material = null;
    }
}

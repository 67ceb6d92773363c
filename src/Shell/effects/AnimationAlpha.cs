namespace Lanternfolk.Shell.Effects;

/// <summary>
/// Pulses the "_TintColor" of the object's own material: the alpha follows sin(alphaSpeed × game
/// time) held between Min and Max. The colour's second and third channels take newColor's blue and
/// green in that order, as effect assets were tuned with.
/// </summary>
public sealed class AnimationAlpha : MonoBehaviour
{
    public Color newColor;
    public float alphaSpeed = 0.4f;
    public float Min = 0.2f;
    public float Max = 0.6f;
    public Material? mat;

    protected override void Start() => mat = RendererMaterials.Own(GetComponent<MeshRenderer>());

    protected override void Update()
    {
        if (mat is null) return;
        float a = Math.Clamp(MathF.Sin(alphaSpeed * Time.time), Min, Max);
        mat.SetColor("_TintColor", new Color(newColor.r, newColor.b, newColor.g, MathF.Abs(a)));
    }
}

namespace Lanternfolk.Shell.Effects;

/// <summary>Scrolls the main texture of the renderer's own material at each physics step; enabling it starts again from offset 0.</summary>
public sealed class UvAnimation : MonoBehaviour
{
    public float xspeed;
    public float yspeed;
    public Renderer? render;

    private Vector2 _offset;
    private Material? _material;

    protected override void OnEnable() => _offset = Vector2.zero;

    protected override void FixedUpdate()
    {
        _offset += new Vector2(Time.fixedDeltaTime * xspeed, Time.fixedDeltaTime * yspeed);
        _material ??= RendererMaterials.Own(render);
        if (_material is not null) _material.mainTextureOffset = _offset;
    }
}

using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Effects;

/// <summary>
/// An interface picture that covers the screen except for a hole at the guided spot; the scripts
/// place and shape the hole. The hole is given to the picture's material as "_ClipRect" (centre and
/// size, in the interface's world units), "_MaskType" and "_VirtualRange". The interface draws
/// pictures, not programs, so the mask's look is made by running the material over the picture's
/// own texture into a target of the picture's size, which the picture then shows.
/// </summary>
public sealed class GuideWidgetUIMask : MonoBehaviour
{
    /// <summary>Largest side of the drawn mask, in pixels (the hole's edge needs no more).</summary>
    private const int MaxMaskSide = 1024;

    public UITexture? texture;
    public Vector2 posOffset;
    public Vector2 pos;
    public Vector4 clipRect = new(0f, 0f, 0.1f, 0.1f);
    public int _maskType;
    public float _virtualRange = 0.1f;
    public float _width = 50f;
    public float _height = 50f;
    public bool _doUpdateRect;
    public bool _isEditor;

    private Texture2D? _source;
    private RenderTexture? _drawn;
    private static Texture2D? s_white;

    protected override void Awake() => texture = GetComponent<UITexture>();

    protected override void Start() => texture ??= GetComponent<UITexture>();

    protected override void Update()
    {
        if (_doUpdateRect || _isEditor) UpdateClipRect();
    }

    public void SetClipRect(float posX, float posY, float offsetPosX, float offsetPosY, float width, float height, int type, float virtualRange)
    {
        pos = new Vector2(posX, posY);
        posOffset = new Vector2(offsetPosX, offsetPosY);
        _width = width;
        _height = height;
        _maskType = type;
        _virtualRange = virtualRange;
        _doUpdateRect = true;
        UpdateClipRect();
    }

    public void UpdateClipRect()
    {
        if (texture is not { IsDestroyed: false } pic || pic.material is not Material mat || mat.IsDestroyed) return;
        clipRect = new Vector4(pos.x + posOffset.x / 100f, pos.y + posOffset.y / 100f, _width / 100f, _height / 100f);
        if (_virtualRange < 0f) _virtualRange = 0f;
        mat.SetVector("_ClipRect", clipRect);
        mat.SetFloat("_MaskType", _maskType);
        mat.SetFloat("_VirtualRange", _virtualRange);
        Redraw(pic, mat);
        // Toggling the object makes the interface rebuild the picture's drawing.
        var go = pic.gameObject;
        go.SetActive(false);
        go.SetActive(true);
        _doUpdateRect = false;
    }

    private void Redraw(UITexture pic, Material mat)
    {
        if (mat.passCount == 0) return;
        // The picture's own texture feeds the mask; once the mask shows, keep feeding the first one.
        if (_drawn is null || !ReferenceEquals(pic.mainTexture, _drawn.displayTexture)) _source = pic.mainTexture;
        int w = Math.Clamp(pic.width, 1, MaxMaskSide), h = Math.Clamp(pic.height, 1, MaxMaskSide);
        if (_drawn is null || _drawn.IsDestroyed || _drawn.width != w || _drawn.height != h)
        {
            if (_drawn is { IsDestroyed: false }) DestroyImmediate(_drawn);
            _drawn = new RenderTexture(w, h, 0) { name = "GuideWidgetUIMask", hideFlags = HideFlags.DontSave };
        }
        Vector3[] corners = pic.worldCorners;
        mat.SetVector("_WorldRect", new Vector4(corners[0].x, corners[0].y, corners[2].x - corners[0].x, corners[2].y - corners[0].y));
        Graphics.Blit(_source ?? White(), _drawn, mat, 0);
        pic.mainTexture = _drawn.displayTexture;
    }

    private static Texture2D White()
    {
        if (s_white is { IsDestroyed: false }) return s_white;
        s_white = new Texture2D(1, 1) { name = "GuideWidgetUIMask white", hideFlags = HideFlags.DontSave };
        s_white.Fill(Color.white);
        return s_white;
    }

    protected override void OnDestroy()
    {
        if (texture is { IsDestroyed: false } pic && _drawn is not null && ReferenceEquals(pic.mainTexture, _drawn.displayTexture))
            pic.mainTexture = _source;
        if (_drawn is { IsDestroyed: false }) DestroyImmediate(_drawn);
        _drawn = null;
    }
}

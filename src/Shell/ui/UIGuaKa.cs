using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>
/// A scratch card: dragging over the picture paints a disc of <see cref="Col"/> (transparent by
/// default) into an editable copy of it and counts the pixels scratched for the progress.
/// </summary>
public sealed class UIGuaKa : MonoBehaviour, IUIEventHandler
{
    public int Radius = 10;
    public Color Col = new(0f, 0f, 0f, 0f);

    [NonSerialized] private UITexture? mUITex;
    [NonSerialized] private Texture2D? MyTex;
    [NonSerialized] private Color32[] originalCols = [];
    [NonSerialized] private float maxColorA;
    [NonSerialized] private float colorA;
    [NonSerialized] private int mWidth, mHeight;
    [NonSerialized] private float nowProgredd;

    public Texture2D? scratchTexture => MyTex;
    public float progress => nowProgredd;

    protected override void Awake()
    {
        mUITex = GetComponent<UITexture>();
        TakeTexture();
    }

    protected override void OnDestroy()
    {
        if (MyTex is not null) DestroyImmediate(MyTex);
        MyTex = null;
    }

    /// <summary>
    /// Scratches an editable copy of the picture's current texture, so a texture shared with other
    /// pictures is never painted, and takes its size and pixels for <see cref="Reset"/>.
    /// </summary>
    private void TakeTexture()
    {
        if (mUITex?.mainTexture is not { } source || ReferenceEquals(source, MyTex)) return;
        var copy = new Texture2D(source.width, source.height) { name = source.name, filterMode = source.filterMode, wrapMode = source.wrapMode };
        originalCols = source.GetPixels32();
        copy.SetPixels32(originalCols);
        copy.Apply();
        if (MyTex is not null) DestroyImmediate(MyTex);
        MyTex = copy;
        mWidth = copy.width;
        mHeight = copy.height;
        maxColorA = mWidth * mHeight;
        colorA = 0f;
        mUITex.mainTexture = copy;
    }

    public void OnDrag(Vector2 delta) => OnDrag();

    /// <summary>Scratches under the current touch.</summary>
    public void OnDrag()
    {
        if (MyTex is null || UICamera.currentTouch is not { } touch) return;
        var cam = UICamera.currentCamera ?? UICamera.current?.GetComponent<Camera>();
        if (cam is null) return;
        Vector3 world = cam.ScreenToWorldPoint(new Vector3(touch.pos.x, touch.pos.y, 0f));
        ScratchAtLocal(transform.InverseTransformPoint(world));
    }

    /// <summary>The texture pixel under a point in the card's local space (its pivot is its centre).</summary>
    public (int x, int y) PixelAt(Vector3 local)
    {
        var w = mUITex!;
        float u = local.x + w.width / 2;
        float v = local.y + w.height / 2;
        return ((int)(u / ((float)w.width / mWidth)), (int)(v / ((float)w.height / mHeight)));
    }

    public void ScratchAtLocal(Vector3 local)
    {
        if (MyTex is null || mUITex is null) return;
        var p = PixelAt(local);
        Brush(p.x, p.y);
    }

    /// <summary>Paints the disc of <see cref="Radius"/> around a pixel and updates the progress.</summary>
    public void Brush(int x, int y)
    {
        if (MyTex is not { } tex) return;
        int r = Radius;
        for (int i = -r; i < r; i++)
            for (int j = -r; j < r; j++)
            {
                int px = x + j, py = y + i;
                if (px < 0 || py < 0 || px >= mWidth || py >= mHeight || j * j + i * i > r * r) continue;
                if (tex.GetPixel32(px, py).a != 0) colorA += 1f;
                tex.SetPixel(px, py, Col);
            }
        nowProgredd = MathF.Round(colorA / maxColorA * 100f, 2);
        tex.Apply();
    }

    public int GetProgress() => (int)nowProgredd;

    public void Reset()
    {
        if (MyTex is null) return;
        MyTex.SetPixels32(originalCols);
        MyTex.Apply();
        nowProgredd = 0f;
        colorA = 0f;
    }

    /// <summary>Takes the picture's new texture as the card, starting at <paramref name="nowProgre"/> percent.</summary>
    public void ChangeTexture(float nowProgre)
    {
        TakeTexture();
        nowProgredd = nowProgre;
        colorA = nowProgre / 100f * maxColorA;
    }
}

using Lanternfolk.Engine.Text;

namespace Lanternfolk.Engine.UI;

/// <summary>
/// A text widget drawn with a dynamic <see cref="DynamicFont"/>: glyph quads from the shared glyph atlas, so all
/// labels on one atlas page batch together. Reads colour markup, draws gradients and shadow/outline
/// effects, aligns lines, and fits the text to its rectangle by the <see cref="overflowMethod"/>.
/// </summary>
public sealed class UILabel : UIWidget, IUIText
{
    public enum Effect
    {
        None = 0,
        Shadow = 1,
        Outline = 2,
        Outline8 = 3,
        /// <summary>A shadow at <see cref="effectDistance"/> under an outline at <see cref="effectDistance2"/>.</summary>
        ShadowAndOutline = 4,
    }

    public enum Overflow
    {
        /// <summary>Wraps at the width and makes the font smaller until the text fits the rectangle.</summary>
        ShrinkContent,
        /// <summary>Wraps at the width and drops the lines that do not fit the height.</summary>
        ClampContent,
        /// <summary>No wrapping: the rectangle takes the printed size.</summary>
        ResizeFreely,
        /// <summary>Wraps at the width; the height takes the printed height.</summary>
        ResizeHeight,
    }

    private const int GradientStrips = 4;

    private static readonly Vector2[] s_outline4 = [new(1, 1), new(-1, 1), new(1, -1), new(-1, -1)];
    private static readonly Vector2[] s_outline8 = [new(1, 1), new(-1, 1), new(1, -1), new(-1, -1), new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];

    private readonly TextLayout m_layout = new();
    private TextLayout? m_scratch;
    private Rect[] m_uvs = new Rect[64];
    private string m_text = "";
    private Font? m_font;
    private DynamicFont? m_dynamicFont;
    private UIFont? m_bitmapFont;
    private int m_fontSize = 16;
    private Overflow m_overflow = Overflow.ShrinkContent;
    private TextAlignment m_alignment = TextAlignment.Automatic;
    private int m_maxLineCount;
    private bool m_encoding = true;
    private int m_spacingX, m_spacingY;
    private Effect m_effect;
    private Color m_effectColor = Color.black;
    private Vector2 m_effectDistance = Vector2.one;
    private Vector2 m_effectDistance2 = Vector2.one;
    private bool m_gradient;
    private Color m_gradientTop = Color.white;
    private Color m_gradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    private bool m_shouldBeProcessed = true;
    private int m_processedWidth = -1, m_processedHeight = -1;
    private Pivot m_processedPivot;
    private DynamicFont? m_processedFont;
    private float m_density = 1f;
    private int m_finalSize = 16;
    private Texture2D? m_texture;
    private bool m_warnedNoFont, m_warnedTooBig;

    public string text
    {
        get => m_text;
        set
        {
            value ??= "";
            if (m_text == value) return;
            m_text = value;
            Changed();
        }
    }

    /// <summary>The font asset drawn with; null takes <see cref="bitmapFont"/>'s, else <see cref="DynamicFont.defaultFont"/>.</summary>
    public Font? trueTypeFont
    {
        get => m_font;
        set { if (!ReferenceEquals(m_font, value)) { m_font = value; Changed(); } }
    }

    /// <summary>A renderer to draw with directly, ahead of the font assets.</summary>
    public DynamicFont? dynamicFont
    {
        get => m_dynamicFont;
        set { if (!ReferenceEquals(m_dynamicFont, value)) { m_dynamicFont = value; Changed(); } }
    }

    public UIFont? bitmapFont
    {
        get => m_bitmapFont;
        set { if (!ReferenceEquals(m_bitmapFont, value)) { m_bitmapFont = value; Changed(); } }
    }

    public DynamicFont? activeFont =>
        m_dynamicFont ?? DynamicFont.For(m_font) ?? DynamicFont.For(m_bitmapFont?.activeFont) ?? DynamicFont.defaultFont;

    /// <summary>Size in pixels the text is laid out at (before shrinking).</summary>
    public int fontSize
    {
        get => m_fontSize;
        set { value = Math.Clamp(value, 1, 256); if (m_fontSize != value) { m_fontSize = value; Changed(); } }
    }

    /// <summary>Size after <see cref="Overflow.ShrinkContent"/> made it fit.</summary>
    public int finalFontSize { get { ProcessIfNeeded(); return m_finalSize; } }

    /// <summary>
    /// Screen pixels per UI unit at the last layout. Glyphs are rasterised at the size they cover on
    /// screen (not at <see cref="fontSize"/> units), so a scaled UI root still shows crisp text.
    /// </summary>
    public float pixelDensity { get { ProcessIfNeeded(); return m_density; } }

    public Overflow overflowMethod
    {
        get => m_overflow;
        set { if (m_overflow != value) { m_overflow = value; Changed(); } }
    }

    public TextAlignment alignment
    {
        get => m_alignment;
        set { if (m_alignment != value) { m_alignment = value; Changed(); } }
    }

    /// <summary>Most lines shown (0: any number; 1: a single line).</summary>
    public int maxLineCount
    {
        get => m_maxLineCount;
        set { value = Math.Max(0, value); if (m_maxLineCount != value) { m_maxLineCount = value; Changed(); } }
    }

    public bool multiLine
    {
        get => m_maxLineCount != 1;
        set { if (multiLine != value) maxLineCount = value ? 0 : 1; }
    }

    /// <summary>Whether colour markup is read; off, brackets print as typed.</summary>
    public bool supportEncoding
    {
        get => m_encoding;
        set { if (m_encoding != value) { m_encoding = value; Changed(); } }
    }

    /// <summary>Extra pixels after every character.</summary>
    public int spacingX
    {
        get => m_spacingX;
        set { if (m_spacingX != value) { m_spacingX = value; Changed(); } }
    }

    /// <summary>Extra pixels between lines.</summary>
    public int spacingY
    {
        get => m_spacingY;
        set { if (m_spacingY != value) { m_spacingY = value; Changed(); } }
    }

    public Effect effectStyle
    {
        get => m_effect;
        set { if (m_effect != value) { m_effect = value; MarkAsChanged(); } }
    }

    public Color effectColor
    {
        get => m_effectColor;
        set { if (m_effectColor != value) { m_effectColor = value; MarkAsChanged(); } }
    }

    /// <summary>Offset of the shadow (right and down) or outline width, in pixels.</summary>
    public Vector2 effectDistance
    {
        get => m_effectDistance;
        set { if (m_effectDistance != value) { m_effectDistance = value; MarkAsChanged(); } }
    }

    /// <summary>The outline's width when <see cref="effectStyle"/> is <see cref="Effect.ShadowAndOutline"/>.</summary>
    public Vector2 effectDistance2
    {
        get => m_effectDistance2;
        set { if (m_effectDistance2 != value) { m_effectDistance2 = value; MarkAsChanged(); } }
    }

    /// <summary>Shades each line from <see cref="gradientTop"/> to <see cref="gradientBottom"/> (times the text colour).</summary>
    public bool applyGradient
    {
        get => m_gradient;
        set { if (m_gradient != value) { m_gradient = value; MarkAsChanged(); } }
    }

    public Color gradientTop
    {
        get => m_gradientTop;
        set { if (m_gradientTop != value) { m_gradientTop = value; MarkAsChanged(); } }
    }

    public Color gradientBottom
    {
        get => m_gradientBottom;
        set { if (m_gradientBottom != value) { m_gradientBottom = value; MarkAsChanged(); } }
    }

    /// <summary>Size of the text as laid out (what shows, after wrapping, shrinking and clamping).</summary>
    public Vector2 printedSize { get { ProcessIfNeeded(); return m_layout.printedSize / m_density; } }

    /// <summary>The text as shown: wrapped with "\n" and cut where it stopped fitting.</summary>
    public string processedText { get { ProcessIfNeeded(); return m_layout.wrappedText; } }

    /// <summary>Line height in pixels: the final font size plus <see cref="spacingY"/>.</summary>
    public float lineHeight { get { ProcessIfNeeded(); return m_layout.lineHeight / m_density; } }

    /// <summary>The glyph atlas page the label drew from at its last fill.</summary>
    public override Texture2D? mainTexture { get => m_texture; set { } }

    private void Changed()
    {
        m_shouldBeProcessed = true;
        // Labels that size themselves must know their size at once (callers read it back).
        if (m_overflow is Overflow.ResizeFreely or Overflow.ResizeHeight) ProcessText();
        MarkAsChanged();
    }

    private void ProcessIfNeeded()
    {
        if (m_shouldBeProcessed || width != m_processedWidth || height != m_processedHeight || pivot != m_processedPivot
            || !ReferenceEquals(activeFont, m_processedFont) || CurrentDensity() != m_density)
            ProcessText();
    }

    /// <summary>Lays the text out again with the current settings (and resizes a self-sizing label).</summary>
    public void ProcessText()
    {
        m_shouldBeProcessed = false;
        var font = activeFont;
        m_processedFont = font;
        if (font is null && !m_warnedNoFont && m_text.Length > 0)
        {
            m_warnedNoFont = true;
            EngineLog.Error("UILabel '" + name + "' has no font to draw with (see the font error above)");
        }
        // The layout works in screen pixels; everything read back is divided by the density.
        float d = m_density = CurrentDensity();
        var L = m_layout;
        L.font = font;
        L.encoding = m_encoding;
        L.spacingX = m_spacingX * d;
        L.spacingY = m_spacingY * d;
        L.maxLines = m_maxLineCount;
        L.tint = Color.white;
        m_finalSize = m_fontSize;
        switch (m_overflow)
        {
            case Overflow.ResizeFreely:
                L.fontSize = PixelSize(m_fontSize); L.wrapWidth = 0f; L.maxHeight = -1f;
                L.Layout(m_text);
                SetDimensions(Mathf.CeilToInt(L.printedSize.x / d - 0.001f), Mathf.CeilToInt(L.printedSize.y / d - 0.001f));
                break;
            case Overflow.ResizeHeight:
                L.fontSize = PixelSize(m_fontSize); L.wrapWidth = width * d; L.maxHeight = -1f;
                L.Layout(m_text);
                SetDimensions(width, Mathf.CeilToInt(L.printedSize.y / d - 0.001f));
                break;
            case Overflow.ClampContent:
                L.fontSize = PixelSize(m_fontSize); L.wrapWidth = width * d; L.maxHeight = height * d;
                L.Layout(m_text);
                break;
            default:
                L.wrapWidth = width * d; L.maxHeight = height * d;
                for (int size = m_fontSize; size >= 1; size--)
                {
                    m_finalSize = size;
                    L.fontSize = PixelSize(size);
                    L.Layout(m_text);
                    if (L.fits) break;
                }
                break;
        }
        L.Align(width * d, ResolveAlignment());
        m_processedWidth = width;
        m_processedHeight = height;
        m_processedPivot = pivot;
    }

    private int PixelSize(int size) => Math.Max(1, Mathf.RoundToInt(size * m_density));

    private float CurrentDensity()
    {
        float adj = UIRoot.GetPixelSizeAdjustment(gameObject);
        float d = adj > 0f ? 1f / adj : 1f;
        // Near 1:1 stays exactly 1, so unscaled screens keep integral sizes.
        return MathF.Abs(d - 1f) < 0.02f ? 1f : Math.Clamp(d, 0.25f, 8f);
    }

    private TextAlignment ResolveAlignment()
    {
        if (m_alignment != TextAlignment.Automatic) return m_alignment;
        return pivot switch
        {
            Pivot.TopLeft or Pivot.Left or Pivot.BottomLeft => TextAlignment.Left,
            Pivot.TopRight or Pivot.Right or Pivot.BottomRight => TextAlignment.Right,
            _ => TextAlignment.Center,
        };
    }

    /// <summary>Top of the first line in local space for a block of <paramref name="printedHeight"/>: top, middle or bottom by pivot.</summary>
    private float TextTop(float printedHeight)
    {
        Vector4 d = drawingDimensions;
        return pivot switch
        {
            Pivot.BottomLeft or Pivot.Bottom or Pivot.BottomRight => d.y + printedHeight,
            Pivot.Left or Pivot.Center or Pivot.Right => d.w - MathF.Round((height - printedHeight) * 0.5f),
            _ => d.w,
        };
    }

    /// <summary>Sizes a self-sizing label to its text; others keep their rectangle and only round their position.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        ProcessText();
    }

    /// <summary>Takes the printed size as the rectangle's size, whatever the overflow.</summary>
    public void AssumeNaturalSize()
    {
        ProcessText();
        Vector2 p = m_layout.printedSize / m_density;
        SetDimensions(Mathf.CeilToInt(p.x - 0.001f), Mathf.CeilToInt(p.y - 0.001f));
        ProcessText();
    }

    public override void OnFill(UIGeometry geo)
    {
        ProcessIfNeeded();
        var font = m_layout.font;
        if (font is null || m_layout.chars.Count == 0) return;
        int page = font.currentPage;
        if (!PlaceGlyphs(font, page))
        {
            // The page is full: this label's glyphs all go onto a fresh one, so it stays one draw call.
            page = font.AddPage();
            if (!PlaceGlyphs(font, page) && !m_warnedTooBig)
            {
                m_warnedTooBig = true;
                EngineLog.Warning("UILabel '" + name + "': its glyphs do not fit one atlas page; some are not drawn");
            }
        }
        m_texture = font.GetPageTexture(page);
        Emit(geo);
    }

    private bool PlaceGlyphs(DynamicFont font, int page)
    {
        var chars = m_layout.chars;
        if (m_uvs.Length < chars.Count) m_uvs = new Rect[Math.Max(chars.Count, m_uvs.Length * 2)];
        bool all = true;
        int size = m_layout.fontSize;
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (!c.drawn) continue;
            if (font.TryGetUV(in c.glyph, size, page, out m_uvs[i])) continue;
            m_uvs[i] = default;
            all = false;
        }
        return all;
    }

    private void Emit(UIGeometry geo)
    {
        var L = m_layout;
        float left = drawingDimensions.x;
        float top = TextTop(L.printedSize.y / m_density);
        Color tint = color;
        switch (m_effect)
        {
            case Effect.Shadow:
                EmitCopy(geo, left, top, m_effectDistance.x, -m_effectDistance.y);
                break;
            case Effect.Outline:
                foreach (var o in s_outline4) EmitCopy(geo, left, top, o.x * m_effectDistance.x, o.y * m_effectDistance.y);
                break;
            case Effect.Outline8:
                foreach (var o in s_outline8) EmitCopy(geo, left, top, o.x * m_effectDistance.x, o.y * m_effectDistance.y);
                break;
            case Effect.ShadowAndOutline:
                EmitCopy(geo, left, top, m_effectDistance.x, -m_effectDistance.y);
                foreach (var o in s_outline4) EmitCopy(geo, left, top, o.x * m_effectDistance2.x, o.y * m_effectDistance2.y);
                break;
        }
        var chars = L.chars;
        float ascent = L.ascent, lh = L.lineHeight;
        int size = L.fontSize;
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (!c.drawn || m_uvs[i].width <= 0f) continue;
            GlyphBox(in c, left, top, ascent, lh, m_density, out float x0, out float y0, out float x1, out float y1, out float lineTop);
            Color col = tint * c.color;
            if (col.a <= 0f) continue; // invisible fillers keep their room but cost no quads
            if (!m_gradient)
            {
                geo.Add(x0, y0, x1, y1, m_uvs[i], col);
                continue;
            }
            Rect uv = m_uvs[i];
            float h = y1 - y0;
            for (int s = 0; s < GradientStrips; s++)
            {
                float sy1 = y1 - h * s / GradientStrips, sy0 = y1 - h * (s + 1) / GradientStrips;
                float t = Mathf.Clamp01((lineTop - (sy0 + sy1) * 0.5f) * m_density / size);
                Color g = Color.Lerp(m_gradientTop, m_gradientBottom, t);
                var part = new Rect(uv.x, uv.y + uv.height * s / GradientStrips, uv.width, uv.height / GradientStrips);
                geo.Add(x0, sy0, x1, sy1, part, col * g);
            }
        }
    }

    private void EmitCopy(UIGeometry geo, float left, float top, float dx, float dy)
    {
        var L = m_layout;
        var chars = L.chars;
        float ascent = L.ascent, lh = L.lineHeight;
        float alpha = color.a;
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (!c.drawn || m_uvs[i].width <= 0f) continue;
            GlyphBox(in c, left, top, ascent, lh, m_density, out float x0, out float y0, out float x1, out float y1, out _);
            Color e = m_effectColor;
            e.a *= alpha * c.color.a;
            if (e.a <= 0f) continue;
            geo.Add(x0 + dx, y0 + dy, x1 + dx, y1 + dy, m_uvs[i], e);
        }
    }

    // Pen positions and baselines are rounded to whole pixels (from the text's corner), so glyphs
    // keep their rasterised shape; local units are pixels divided by the density.
    private static void GlyphBox(in PrintedChar c, float left, float top, float ascent, float lineHeight, float density,
        out float x0, out float y0, out float x1, out float y1, out float lineTop)
    {
        float lineTopPx = MathF.Round(-c.line * lineHeight);
        float baseline = MathF.Round(lineTopPx - ascent);
        float px0 = MathF.Round(c.x) + c.glyph.x0;
        float py1 = baseline - c.glyph.y0;
        lineTop = top + lineTopPx / density;
        x0 = left + px0 / density;
        x1 = left + (px0 + c.glyph.width) / density;
        y1 = top + py1 / density;
        y0 = top + (py1 - c.glyph.height) / density;
    }

    /// <summary>
    /// Positions of the characters as laid out now, in local space (pivot at the origin): the middle of
    /// each character's left edge tagged with its index in <see cref="text"/>, then the end of the text.
    /// </summary>
    public void GetCharacterPositions(List<Vector2> positions, List<int> indices)
    {
        ProcessIfNeeded();
        m_layout.GetCharacterPositions(positions, indices, 0f, 0f);
        ToLocal(positions, drawingDimensions.x, TextTop(m_layout.printedSize.y / m_density));
    }

    private void ToLocal(List<Vector2> positions, float left, float top)
    {
        for (int i = 0; i < positions.Count; i++)
            positions[i] = new Vector2(left + positions[i].x / m_density, top + positions[i].y / m_density);
    }

    /// <summary>
    /// Character positions of another text laid out with this label's settings (final font size,
    /// spacing, alignment, wrapping at the width unless the label sizes itself freely).
    /// </summary>
    public void PrintCharacterPositions(string text, List<Vector2> positions, List<int> indices)
    {
        var s = Scratch(wrap: m_overflow != Overflow.ResizeFreely, limitHeight: false);
        s.Layout(text);
        s.Align(width * m_density, ResolveAlignment());
        s.GetCharacterPositions(positions, indices, 0f, 0f);
        ToLocal(positions, drawingDimensions.x, TextTop(s.printedSize.y / m_density));
    }

    /// <summary>Wraps a text as this label would; false when it does not all fit (then <paramref name="final"/> is what does).</summary>
    public bool Wrap(string text, out string final)
    {
        var s = Scratch(wrap: m_overflow != Overflow.ResizeFreely, limitHeight: m_overflow is Overflow.ClampContent or Overflow.ShrinkContent);
        s.Layout(text);
        final = s.wrappedText;
        return s.fits;
    }

    /// <summary>Size a text prints at with this label's font, final size and spacing, breaking only at "\n".</summary>
    public Vector2 CalculatePrintedSize(string text)
    {
        var s = Scratch(wrap: false, limitHeight: false);
        s.maxLines = 0;
        s.Layout(text);
        return s.printedSize / m_density;
    }

    /// <summary>The index in <see cref="text"/> of the character nearest a local point (for carets), or the text's length.</summary>
    public int GetCharacterIndexAtPosition(Vector2 local)
    {
        ProcessIfNeeded();
        var L = m_layout;
        if (L.chars.Count == 0) return 0;
        float top = TextTop(L.printedSize.y / m_density), left = drawingDimensions.x;
        // Into the layout's pixel space: x from the text's left edge, y down from its top.
        float px = (local.x - left) * m_density, py = (top - local.y) * m_density;
        int line = Math.Clamp((int)MathF.Floor(py / L.lineHeight), 0, Math.Max(0, L.lines.Count - 1));
        if (line >= L.lines.Count) return L.consumed;
        var ln = L.lines[line];
        for (int k = ln.first; k < ln.first + ln.count; k++)
        {
            var c = L.chars[k];
            if (c.codepoint == TextLayout.Markup) continue;
            if (c.codepoint == '\n') return c.index;
            if (px < c.x + c.advance * 0.5f) return c.index;
        }
        return line + 1 < L.lines.Count ? L.chars[L.lines[line + 1].first].index : L.consumed;
    }

    private TextLayout Scratch(bool wrap, bool limitHeight)
    {
        ProcessIfNeeded();
        var s = m_scratch ??= new TextLayout();
        s.font = m_layout.font;
        s.fontSize = m_layout.fontSize;
        s.encoding = m_encoding;
        s.spacingX = m_spacingX * m_density;
        s.spacingY = m_spacingY * m_density;
        s.maxLines = m_maxLineCount;
        s.wrapWidth = wrap ? width * m_density : 0f;
        s.maxHeight = limitHeight ? height * m_density : -1f;
        s.tint = Color.white;
        return s;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_shouldBeProcessed = true;
    }

    private static int s_scaleCheckedFrame = -1, s_scaleStamp, s_lastScaleKey;
    private int m_scaleStamp;

    // A resized screen or a root with another design height changes how many pixels a unit covers:
    // the glyphs are then rasterised again at the new size. The check is made once a frame for all labels.
    protected override void Update()
    {
        int frame = Time.frameCount;
        if (s_scaleCheckedFrame != frame)
        {
            s_scaleCheckedFrame = frame;
            int key = Screen.height;
            foreach (var r in UIRoot.list) key = key * 31 + r.activeHeight;
            if (key != s_lastScaleKey) { s_lastScaleKey = key; s_scaleStamp++; }
        }
        if (m_scaleStamp == s_scaleStamp) return;
        m_scaleStamp = s_scaleStamp;
        if (m_processedFont is not null && CurrentDensity() != m_density) MarkAsChanged();
    }
}

using System.Globalization;
using System.Text.RegularExpressions;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>
/// Turns emoticon markers in a label's text ("#012#") into small animated sprites laid over the label.
/// Each marker becomes an invisible filler of about the sprite's width, so the text flows around the
/// picture; once the text is laid out (and wrapped) the sprite is put on its filler. Sprites come from
/// one symbol atlas and their objects are reused through the record pool.
/// </summary>
public sealed class WidgetSymbolLabel : MonoBehaviour
{
    /// <summary>Filler character of placeholders.</summary>
    public static string blankChar = ".";

    /// <summary>Final font size of the last label that showed symbols (shared by all symbol labels).</summary>
    internal static float fontSize = 18f;

    private const string ClearColor = "[00000000]";
    private const string EndColor = "[-]";

    public string patternFlg1 = "#";
    public string pattern1 = @"(#\d{3}#)";
    public UILabel? label;

    /// <summary>The symbol atlas as authored: a sprite atlas asset, an atlas component or an object carrying one.</summary>
    public Object? objAtlas;

    public UIAtlas? atlas;
    public int symbolWidth = 66;

    /// <summary>When above 0, the widest the label may grow before it wraps.</summary>
    public float offsetX;

    public float offsetY;
    public GameObject? symbolParent;
    public int fontSpaceY = 12;
    public bool isFaceFree = true;
    public float finalLineHeight;
    public bool appQuit;

    [NonSerialized] private List<string>? symbolNames;
    [NonSerialized] private readonly List<SymbolInfo> symbols = new();
    [NonSerialized] private int depth;
    [NonSerialized] private bool depthFixed;
    [NonSerialized] private string text = "";
    [NonSerialized] private Action? _onComplete;
    [NonSerialized] private Regex? m_regex;
    [NonSerialized] private string? m_regexSource;
    [NonSerialized] private readonly List<Vector2> m_positions = new();
    [NonSerialized] private readonly List<int> m_indices = new();

    /// <summary>The symbols now shown, in text order.</summary>
    public IReadOnlyList<SymbolInfo> shownSymbols => symbols;

    /// <summary>The label text as rewritten with placeholders.</summary>
    public string placedText => text;

    protected override void Awake()
    {
        label ??= gameObject.GetComponent<UILabel>();
    }

    /// <summary>Rewrites the label's text with placeholders and places the symbols; true when any marker was found.</summary>
    public bool UpdateLabel(Action? onComplete)
    {
        _onComplete = onComplete;
        ClearSymbols();
        label ??= gameObject.GetComponent<UILabel>();
        if (label is null) return false;
        text = label.text.Replace('\u3000', ' ');
        label.text = text;
        if (offsetX > 0f)
        {
            label.overflowMethod = UILabel.Overflow.ResizeFreely;
            label.ProcessText();
            if (offsetX < label.width) FixWidth();
        }
        var matches = Pattern().Matches(text);
        if (matches.Count == 0)
        {
            label.spacingY = fontSpaceY;
            return false;
        }
        label.spacingY = (int)MathF.Floor(1.5f * fontSpaceY);
        fontSize = label.finalFontSize;
        if (symbolNames is null) Init();
        CreateSprite(matches);
        UpdateSpritePosition();
        return true;
    }

    /// <summary>Places the current symbols again (after the label moved or changed size).</summary>
    public void DoUpdateSprite() => UpdateSpritePosition();

    /// <summary>Releases the symbols and lets go of the label, atlas, parent and sprite names.</summary>
    public void Clear()
    {
        ClearSymbols();
        label = null;
        atlas = null;
        symbolParent = null;
        symbolNames = null;
    }

    public void Init()
    {
        label ??= gameObject.GetComponent<UILabel>();
        if (!depthFixed && label is not null)
        {
            depth = label.depth + 10;
            depthFixed = true;
        }
        atlas ??= ResolveAtlas(objAtlas);
        if (symbolNames is null && atlas is not null) symbolNames = atlas.GetListOfSprites();
        symbolParent ??= gameObject;
    }

    private static UIAtlas? ResolveAtlas(Object? o) => o switch
    {
        UIAtlas a => a,
        GameObject g => g.GetComponent<UIAtlas>(),
        Component c => c.gameObject.GetComponent<UIAtlas>(),
        SpriteAtlas s => UIAtlas.FromAsset(s),
        _ => null,
    };

    protected override void Update()
    {
        // Taken off before the call, so a callback that updates the label again keeps its new callback.
        var done = _onComplete;
        if (done is null) return;
        _onComplete = null;
        done();
    }

    protected override void OnDestroy() => Clear();

    protected override void OnApplicationQuit() => appQuit = true;

    private Regex Pattern()
    {
        if (m_regex is null || m_regexSource != pattern1)
        {
            m_regex = new Regex(pattern1, RegexOptions.CultureInvariant);
            m_regexSource = pattern1;
        }
        return m_regex;
    }

    private void FixWidth()
    {
        label!.overflowMethod = UILabel.Overflow.ResizeHeight;
        label.width = (int)offsetX;
    }

    private static string Placeholder(SymbolInfo s) => ClearColor + s.s_width + EndColor;

    private void ClearSymbols()
    {
        if (appQuit) return;
        for (int i = symbols.Count - 1; i >= 0; i--)
        {
            if (symbols[i].sprite is { IsDestroyed: false } sp) sp.keepAspectRatio = UIWidget.AspectRatioSource.Free;
            ObjectPool.ReturnInstance(symbols[i]);
        }
        symbols.Clear();
        isFaceFree = true;
    }

    private void CreateSprite(MatchCollection matches)
    {
        var lb = label!;
        Vector2 blank = lb.CalculatePrintedSize(blankChar);
        float underlineSize = blank.x > 0f ? blank.x : blank.y / 4f;
        var markers = new List<string>();
        var parent = (symbolParent ?? gameObject).transform;
        foreach (Match m in matches)
        {
            string digits = patternFlg1.Length > 0 ? m.Value.Replace(patternFlg1, "", StringComparison.Ordinal) : m.Value;
            if (!int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                GLogger.LogError("spriteName:" + digits);
                continue;
            }
            string name = n.ToString(CultureInfo.InvariantCulture) + "_0000";
            if (atlas?.GetSprite(name) is null) continue;
            var info = ObjectPool.GetInstance<SymbolInfo>();
            info.Init(name, parent, symbolWidth, depth, m.Index, atlas, underlineSize);
            info.SetActive(false);
            symbols.Add(info);
            markers.Add(m.Value);
        }
        if (markers.Count == 0) return;

        bool canWrap = lb.overflowMethod == UILabel.Overflow.ResizeHeight || offsetX > 0f;
        int s = 0;
        for (int i = 0; i < markers.Count; i++)
        {
            s = text.IndexOf(markers[i], s, StringComparison.Ordinal);
            if (s < 0) break;
            string a = text[..s], b = Placeholder(symbols[i]), c = text[(s + markers[i].Length)..];
            if (!canWrap)
            {
                // No wrapping is possible: the filler simply takes the marker's place.
                text = a + b + c;
                s += b.Length;
                continue;
            }
            if (lb.overflowMethod != UILabel.Overflow.ResizeHeight && offsetX > 0f)
            {
                lb.text = a + b + c;
                lb.ProcessText();
                if (offsetX <= lb.width) FixWidth();
            }
            lb.PrintCharacterPositions(a + b, m_positions, m_indices);
            if (m_positions.Count > 0 && PositionOf(s).y != m_positions[^1].y)
            {
                // The filler would be split over two lines: it starts the next line whole instead.
                text = a + "\n" + b + c;
                s += 1;
            }
            else text = a + b + c;
            s += b.Length;
        }
        m_positions.Clear();
        m_indices.Clear();
    }

    private void UpdateSpritePosition()
    {
        var lb = label;
        if (lb is null || symbols.Count == 0) return;
        lb.text = text;
        lb.Wrap(text, out string wrapped);
        lb.PrintCharacterPositions(wrapped, m_positions, m_indices);
        int s = 0;
        foreach (var sym in symbols)
        {
            string p = Placeholder(sym);
            string broken = p.Insert(p.Length - EndColor.Length, "\n");
            string rest = wrapped[Math.Min(s, wrapped.Length)..];
            int a = rest.Replace(broken, p, StringComparison.Ordinal).IndexOf(p, StringComparison.Ordinal);
            if (a < 0)
            {
                // The filler did not make it into the shown text (a label that cuts lines): nothing to sit on.
                sym.SetActive(false);
                continue;
            }
            int b = wrapped.IndexOf(p, Math.Min(s, wrapped.Length), StringComparison.Ordinal);
            s += a;
            Vector2 anchor = PositionOf(s);
            if (s != b)
            {
                int e = s + ClearColor.Length + sym.s_width.Length / 2 - 1;
                Vector2 mid = PositionOf(NearestTag(e));
                if (mid.y != anchor.y) anchor = mid;
            }
            var sp = sym.sprite!;
            float h = fontSize * sp.transform.localScale.y * 0.5f + MathF.Floor(sp.height / 2f);
            finalLineHeight = h;
            sym.SetPos(anchor.x, anchor.y - h);
            sym.SetActive(true);
            s += p.Length + (s != b ? 1 : 0);
        }
        m_positions.Clear();
        m_indices.Clear();
    }

    /// <summary>Position of the first entry tagged with a string index (the first entry when none is).</summary>
    private Vector2 PositionOf(int index)
    {
        if (m_positions.Count == 0) return Vector2.zero;
        int k = m_indices.IndexOf(index);
        return m_positions[k >= 0 ? k : 0];
    }

    /// <summary>The index itself when an entry carries it, else the first tag after it in list order, else the last tag.</summary>
    private int NearestTag(int index)
    {
        if (m_indices.Count == 0 || m_indices.Contains(index)) return index;
        foreach (int t in m_indices) if (t > index) return t;
        return m_indices[^1];
    }
}

using System.Text;
using Lanternfolk.Engine.Text;

namespace Lanternfolk.Engine.UI;
using Input = Lanternfolk.Engine.Input.Input;

/// <summary>
/// A text field: selected by a click, takes typed text at the caret, keeps a selection, limits the
/// text by characters and by UTF-8 bytes, cuts, copies and pastes through <see cref="UIClipboard"/>,
/// and calls its change and submit callbacks.
/// </summary>
public class UIInput : MonoBehaviour, IUIEventHandler
{
    public enum InputType { Standard, AutoCorrect, Password }
    public enum Validation { None, Integer, Float, Alphanumeric, Username, Name, Filename }
    public enum OnReturnKey { Default, Submit, NewLine }

    public delegate char OnValidate(string text, int charIndex, char addedChar);

    public static UIInput? current;
    public static UIInput? selection;

    /// <summary>Where the text shows; a widget that implements <see cref="IUIText"/> (a label).</summary>
    public UIWidget? label;
    public InputType inputType = InputType.Standard;
    public OnReturnKey onReturnKey = OnReturnKey.Default;
    public Validation validation = Validation.None;
    /// <summary>Most characters (0: no limit).</summary>
    public int characterLimit;
    /// <summary>Most UTF-8 bytes (0: no limit).</summary>
    public int byteLimit;
    public string defaultText = "";
    public Color activeTextColor = Color.white;
    public Color caretColor = new(1f, 1f, 1f, 0.8f);
    public Color selectionColor = new(1f, 223f / 255f, 141f / 255f, 0.5f);
    public bool hideInput;
    public List<EventDelegate> onSubmit = new();
    public List<EventDelegate> onChange = new();
    public OnValidate? onValidate;

    private string m_value = "";
    private int m_caret;
    private int m_anchor;

    [NonSerialized] private UIInputHighlight? m_caretWidget, m_selectionWidget;
    [NonSerialized] private readonly List<Vector2> m_positions = new();
    [NonSerialized] private readonly List<int> m_indices = new();
    [NonSerialized] private string? m_drawnText;
    [NonSerialized] private int m_drawnCaret = -1, m_drawnAnchor = -1, m_drawnSize = -1;
    [NonSerialized] private bool m_drawnBlink;
    [NonSerialized] private double m_caretSince;
    [NonSerialized] private string? m_escapeSource, m_escaped, m_masked;

    /// <summary>Seconds the caret stays on, then off (0: always on).</summary>
    public float caretBlinkHalfPeriod = 0.5f;

    public string value
    {
        get => m_value;
        set => Set(value, true);
    }

    public bool isSelected
    {
        get => ReferenceEquals(selection, this);
        set
        {
            if (value) UICamera.selectedObject = gameObject;
            else if (isSelected) UICamera.selectedObject = null;
        }
    }

    /// <summary>Caret index in the text.</summary>
    public int cursorPosition
    {
        get => m_caret;
        set { m_caret = Math.Clamp(value, 0, m_value.Length); m_anchor = m_caret; }
    }

    public int selectionStart
    {
        get => Math.Min(m_caret, m_anchor);
        set { m_anchor = Math.Clamp(value, 0, m_value.Length); }
    }

    public int selectionEnd
    {
        get => Math.Max(m_caret, m_anchor);
        set { m_caret = Math.Clamp(value, 0, m_value.Length); }
    }

    public string selectedText => m_value.Substring(selectionStart, selectionEnd - selectionStart);

    protected void Set(string? text, bool notify)
    {
        text ??= "";
        text = Limit(text);
        if (m_value == text) { UpdateLabel(); return; }
        m_value = text;
        m_caret = Math.Min(m_caret, m_value.Length);
        m_anchor = Math.Min(m_anchor, m_value.Length);
        UpdateLabel();
        if (notify) ExecuteOnChange();
    }

    /// <summary>Cuts the text to the character and byte limits (never through a surrogate pair).</summary>
    public string Limit(string text)
    {
        if (characterLimit > 0 && text.Length > characterLimit)
        {
            int n = characterLimit;
            if (char.IsHighSurrogate(text[n - 1])) n--;
            text = text.Substring(0, n);
        }
        if (byteLimit > 0 && Encoding.UTF8.GetByteCount(text) > byteLimit)
        {
            int bytes = 0, i = 0;
            while (i < text.Length)
            {
                int len = char.IsSurrogatePair(text, i) ? 2 : 1;
                int b = Encoding.UTF8.GetByteCount(text.AsSpan(i, len));
                if (bytes + b > byteLimit) break;
                bytes += b;
                i += len;
            }
            text = text.Substring(0, i);
        }
        // A lone high surrogate at the end is half a character (e.g. from text cut elsewhere).
        if (text.Length > 0 && char.IsHighSurrogate(text[^1])) text = text.Substring(0, text.Length - 1);
        return text;
    }

    /// <summary>Inserts typed text at the caret, replacing the selection, within the limits and validation.</summary>
    public virtual void Insert(string text)
    {
        var sb = new StringBuilder();
        string before = m_value.Substring(0, selectionStart), after = m_value.Substring(selectionEnd);
        sb.Append(before);
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // A surrogate pair goes in whole or not at all, so a limit never leaves half a character.
            if (char.IsSurrogatePair(text, i))
            {
                char low = text[++i];
                if (onValidate is not null) { if (onValidate(sb.ToString() + after, sb.Length, ch) == 0) continue; }
                else if (validation != Validation.None && Validate(sb.ToString() + after, sb.Length, ch) == 0) continue;
                string pair = sb.ToString() + ch + low + after;
                if (Limit(pair).Length != pair.Length) break;
                sb.Append(ch).Append(low);
                continue;
            }
            if (char.IsSurrogate(ch)) continue;
            if (ch == '\n' || ch == '\r')
            {
                if (onReturnKey != OnReturnKey.NewLine) continue;
                ch = '\n';
            }
            else if (ch < ' ') continue;
            if (onValidate is not null) ch = onValidate(sb.ToString() + after, sb.Length, ch);
            else if (validation != Validation.None) ch = Validate(sb.ToString() + after, sb.Length, ch);
            if (ch == 0) continue;
            string candidate = sb.ToString() + ch + after;
            if (Limit(candidate).Length != candidate.Length) break;
            sb.Append(ch);
        }
        int caret = sb.Length;
        sb.Append(after);
        string result = sb.ToString();
        m_caret = m_anchor = caret;
        Set(result, true);
        m_caret = m_anchor = Math.Min(caret, m_value.Length);
    }

    protected char Validate(string text, int pos, char ch) => validation switch
    {
        Validation.Integer => char.IsDigit(ch) || (ch == '-' && pos == 0 && !text.Contains('-')) ? ch : '\0',
        Validation.Float => char.IsDigit(ch) || (ch == '-' && pos == 0 && !text.Contains('-')) || (ch == '.' && !text.Contains('.')) ? ch : '\0',
        Validation.Alphanumeric => char.IsLetterOrDigit(ch) ? ch : '\0',
        Validation.Username => char.IsLetterOrDigit(ch) ? char.ToLowerInvariant(ch) : '\0',
        Validation.Name => char.IsLetter(ch) || ch == ' ' || ch == '\'' ? ch : '\0',
        Validation.Filename => "\\/:*?\"<>|".Contains(ch) ? '\0' : ch,
        _ => ch,
    };

    public void OnSelect(bool selected)
    {
        if (selected)
        {
            selection = this;
            m_caret = m_value.Length;
            m_anchor = 0;
            UpdateLabel();
        }
        else if (ReferenceEquals(selection, this))
        {
            selection = null;
            UpdateLabel();
        }
    }

    public void OnKey(KeyCode key)
    {
        if (!isSelected) return;
        ProcessKey(key, Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift));
    }

    /// <summary>Editing keys: caret movement (with shift extending the selection), deletion, submit.</summary>
    public virtual void ProcessKey(KeyCode key, bool shift)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                if (selectionStart != selectionEnd) Insert("");
                else if (m_caret > 0) { m_anchor = m_caret - 1; if (m_anchor > 0 && char.IsLowSurrogate(m_value[m_anchor])) m_anchor--; Insert(""); }
                break;
            case KeyCode.Delete:
                if (selectionStart != selectionEnd) Insert("");
                else if (m_caret < m_value.Length) { m_anchor = m_caret + 1; Insert(""); }
                break;
            case KeyCode.LeftArrow: Move(m_caret - 1, shift); break;
            case KeyCode.RightArrow: Move(m_caret + 1, shift); break;
            case KeyCode.Home: Move(0, shift); break;
            case KeyCode.End: Move(m_value.Length, shift); break;
            case KeyCode.Return:
            case KeyCode.KeypadEnter:
                if (onReturnKey == OnReturnKey.NewLine && !(Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl))) Insert("\n");
                else Submit();
                break;
        }
    }

    private void Move(int to, bool shift)
    {
        m_caret = Math.Clamp(to, 0, m_value.Length);
        if (!shift) m_anchor = m_caret;
        UpdateLabel();
    }

    public void SelectAll()
    {
        m_anchor = 0;
        m_caret = m_value.Length;
    }

    public void Copy()
    {
        if (inputType == InputType.Password || selectionStart == selectionEnd) return;
        UIClipboard.text = selectedText;
    }

    public void Cut()
    {
        Copy();
        if (inputType != InputType.Password && selectionStart != selectionEnd) Insert("");
    }

    public void Paste() => Insert(UIClipboard.text);

    /// <summary>Calls the submit callbacks and the object's submit event.</summary>
    public void Submit()
    {
        var prev = current;
        current = this;
        try
        {
            EventDelegate.Execute(onSubmit);
            UICamera.Notify(gameObject, UIEventType.Submit, null);
        }
        finally { current = prev; }
    }

    protected void ExecuteOnChange()
    {
        if (onChange.Count == 0) return;
        var prev = current;
        current = this;
        try { EventDelegate.Execute(onChange); }
        finally { current = prev; }
    }

    protected override void Update()
    {
        if (!isSelected) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) SelectAll();
            if (Input.GetKeyDown(KeyCode.C)) Copy();
            if (Input.GetKeyDown(KeyCode.X)) Cut();
            if (Input.GetKeyDown(KeyCode.V)) Paste();
            return;
        }
        string typed = Input.inputString;
        if (!string.IsNullOrEmpty(typed)) Insert(typed);
    }

    protected override void LateUpdate()
    {
        if (isSelected) UpdateHighlight();
        else HideHighlight();
    }

    /// <summary>The text the label shows: the value (masked for passwords), or the default text when empty and not selected.</summary>
    public string displayText
    {
        get
        {
            if (m_value.Length == 0 && !isSelected) return defaultText;
            if (hideInput && !isSelected) return "";
            if (inputType != InputType.Password) return m_value;
            if (m_masked?.Length != m_value.Length) m_masked = new string('*', m_value.Length);
            return m_masked;
        }
    }

    /// <summary>Whether the label reads colour markup, so typed brackets must be escaped to show as typed.</summary>
    private bool escapesText => inputType != InputType.Password && label is UILabel { supportEncoding: true };

    public void UpdateLabel()
    {
        if (label is not IUIText t) return;
        string shown = displayText;
        // Typed "[ff0000]" must show as typed, not recolour what follows.
        if (escapesText && (m_value.Length > 0 || isSelected))
        {
            // Caret moves show the same text again; escape it once per change.
            if (!ReferenceEquals(shown, m_escapeSource)) { m_escapeSource = shown; m_escaped = TextMarkup.EscapeSymbols(shown); }
            shown = m_escaped!;
        }
        t.text = shown;
        m_caretSince = Time.unscaledTimeAsDouble;
        if (isSelected) UpdateHighlight();
        else HideHighlight();
    }

    /// <summary>Index in the label's text of the character at <paramref name="valueIndex"/> of the value.</summary>
    public int LabelIndexOf(int valueIndex)
    {
        valueIndex = Math.Clamp(valueIndex, 0, m_value.Length);
        if (!escapesText) return valueIndex;
        int extra = 0;
        for (int i = 0; i < valueIndex; i++)
            if (m_value[i] == '[') extra += 2; // "[" is written "[[]"
        return valueIndex + extra;
    }

    /// <summary>The caret drawn over the label (null until the field is first selected).</summary>
    public UIInputHighlight? caret => m_caretWidget;

    /// <summary>The selection drawn under the label (null until the field is first selected).</summary>
    public UIInputHighlight? selectionHighlight => m_selectionWidget;

    private UIInputHighlight MakeHighlight(UILabel l, string name, int depth, Color c)
    {
        var go = new GameObject(name) { layer = l.gameObject.layer };
        go.transform.SetParent(l.transform, false);
        var h = go.AddComponent<UIInputHighlight>();
        h.pivot = l.pivot;
        h.SetDimensions(l.width, l.height);
        h.depth = depth;
        h.color = c;
        return h;
    }

    /// <summary>Places the caret and the selection at the label's character positions.</summary>
    private void UpdateHighlight()
    {
        if (label is not UILabel l || l.IsDestroyed) return;
        bool blinkOn = caretBlinkHalfPeriod <= 0f || ((long)((Time.unscaledTimeAsDouble - m_caretSince) / caretBlinkHalfPeriod) & 1) == 0;
        int size = l.finalFontSize;
        if (m_caretWidget is not null && ReferenceEquals(m_drawnText, l.text) && m_drawnCaret == m_caret && m_drawnAnchor == m_anchor
            && m_drawnBlink == blinkOn && m_drawnSize == size) return;
        m_caretWidget ??= MakeHighlight(l, "Input Caret", l.depth + 1, caretColor);
        m_selectionWidget ??= MakeHighlight(l, "Input Selection", l.depth - 1, selectionColor);
        m_drawnText = l.text;
        m_drawnCaret = m_caret;
        m_drawnAnchor = m_anchor;
        m_drawnBlink = blinkOn;
        m_drawnSize = size;
        Fit(m_caretWidget, l);
        Fit(m_selectionWidget, l);

        l.GetCharacterPositions(m_positions, m_indices);
        float half = size * 0.5f;
        m_caretWidget.ClearRects();
        m_selectionWidget.ClearRects();
        if (blinkOn)
        {
            Vector2 at = PositionOf(l, LabelIndexOf(m_caret));
            m_caretWidget.AddRect(at.x, at.y - half, at.x + Math.Max(1f, size / 12f), at.y + half);
        }
        if (selectionStart == selectionEnd) return;
        int from = LabelIndexOf(selectionStart), to = LabelIndexOf(selectionEnd);
        // One rectangle per line: from a selected character's left edge to where the next one starts.
        float x0 = 0, x1 = 0, y = 0;
        bool open = false;
        for (int k = 0; k + 1 < m_positions.Count; k++)
        {
            int idx = m_indices[k];
            if (idx < from || idx >= to) continue;
            Vector2 p = m_positions[k], next = m_positions[k + 1];
            float right = MathF.Abs(next.y - p.y) < 0.5f ? next.x : p.x + half;
            if (open && MathF.Abs(p.y - y) < 0.5f) x1 = MathF.Max(x1, right);
            else
            {
                if (open) m_selectionWidget.AddRect(x0, y - half, x1, y + half);
                x0 = p.x; x1 = right; y = p.y; open = true;
            }
        }
        if (open) m_selectionWidget.AddRect(x0, y - half, x1, y + half);
    }

    /// <summary>Keeps a highlight's rectangle on the label's, so the panel clips and culls it with the text.</summary>
    private static void Fit(UIInputHighlight h, UILabel l)
    {
        if (h.pivot != l.pivot) h.pivot = l.pivot;
        h.SetDimensions(l.width, l.height);
    }

    /// <summary>Left edge (middle of the line) of the character at a label text index; the end of the text past the last.</summary>
    private Vector2 PositionOf(UILabel l, int labelIndex)
    {
        int n = m_positions.Count;
        if (n == 0)
        {
            Vector4 d = l.drawingDimensions;
            return new Vector2(d.x, d.w - l.finalFontSize * 0.5f);
        }
        for (int k = 0; k < n; k++)
            if (m_indices[k] >= labelIndex) return m_positions[k];
        return m_positions[n - 1];
    }

    private void HideHighlight()
    {
        m_caretWidget?.ClearRects();
        m_selectionWidget?.ClearRects();
        m_drawnCaret = -1;
    }

    protected override void OnDestroy()
    {
        if (m_caretWidget is not null && !m_caretWidget.IsDestroyed) Destroy(m_caretWidget.gameObject);
        if (m_selectionWidget is not null && !m_selectionWidget.IsDestroyed) Destroy(m_selectionWidget.gameObject);
    }

    protected override void OnDisable()
    {
        if (!isSelected) return;
        // The select notice skips disabled components, so let go of the selection here.
        selection = null;
        if (ReferenceEquals(UICamera.selectedObject, gameObject)) UICamera.selectedObject = null;
        UpdateLabel();
    }
}

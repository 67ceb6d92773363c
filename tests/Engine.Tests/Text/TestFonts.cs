using Lanternfolk.Engine.Text;

namespace Lanternfolk.Engine.Tests.Text;

/// <summary>The system chain (DejaVu Sans, then Noto Sans CJK SC) on a private atlas, loaded once.</summary>
internal static class TestFonts
{
    private static readonly Lazy<Font> s_chain = new(() => Font.FromSystem(FontCandidate.defaultChain, new GlyphAtlas(512)));

    public static Font chain => s_chain.Value;

    public static TextLayout Layout(int size = 20, float wrap = 0f, Font? font = null) =>
        new() { font = font ?? chain, fontSize = size, wrapWidth = wrap };
}

using Lanternfolk.Engine.Text;

namespace Lanternfolk.Engine.Tests.Text;

/// <summary>The system chain (DejaVu Sans, then Noto Sans CJK SC) on a private atlas, loaded once.</summary>
internal static class TestFonts
{
    private static readonly Lazy<DynamicFont> s_chain = new(() => DynamicFont.FromSystem(FontCandidate.defaultChain, new GlyphAtlas(512)));

    public static DynamicFont chain => s_chain.Value;

    public static TextLayout Layout(int size = 20, float wrap = 0f, DynamicFont? font = null) =>
        new() { font = font ?? chain, fontSize = size, wrapWidth = wrap };
}

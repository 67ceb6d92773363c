namespace Lanternfolk.Lua.Modules;

/// <summary>A pattern object as scripts hold it: its tree and, once matched, its compiled code.</summary>
internal sealed class LpegPattern(LpegNode tree)
{
    public LpegNode Tree { get; } = tree;
    public LpegInstr[]? Code;
}

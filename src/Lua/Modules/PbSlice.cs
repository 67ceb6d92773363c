namespace Lanternfolk.Lua.Modules;

/// <summary>A read cursor over protobuf data with a stack of nested views.</summary>
internal sealed class PbSlice
{
    public byte[] Data = [];
    public int Pos;
    public int Start;
    public int End;
    public readonly Stack<(int Pos, int Start, int End)> Saved = new();

    public ReadOnlySpan<byte> Remaining => Data.AsSpan(Pos, End - Pos);

    public void Reset(byte[] data, int start, int end)
    {
        Data = data;
        Start = Pos = start;
        End = end;
        Saved.Clear();
    }
}

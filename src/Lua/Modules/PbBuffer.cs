namespace Lanternfolk.Lua.Modules;

/// <summary>A growable byte buffer that scripts fill with protobuf wire values.</summary>
internal sealed class PbBuffer
{
    public readonly ByteBuilder Bytes = new(64);
}

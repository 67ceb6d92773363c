namespace Lanternfolk.Lua.Modules;

/// <summary>The settings of one cjson module instance (<c>cjson.new()</c> makes independent ones).</summary>
internal sealed class CJsonConfig
{
    public const int DefaultMaxDepth = 1000;

    public bool EncodeSparseConvert;
    public int EncodeSparseRatio = 2;
    public int EncodeSparseSafe = 10;
    public int EncodeMaxDepth = DefaultMaxDepth;
    public int DecodeMaxDepth = DefaultMaxDepth;
    public int EncodeNumberPrecision = 14;
    public bool EncodeKeepBuffer = true;
    /// <summary>0 = refuse, 1 = write as-is, 2 = write null.</summary>
    public int EncodeInvalidNumbers;
    public bool DecodeInvalidNumbers = true;
    public bool EncodeEmptyTableAsObject = true;
    public bool DecodeArrayWithArrayMt;
    public bool EncodeEscapeForwardSlash = true;
}

using Google.Protobuf.Reflection;

namespace Lanternfolk.Lua.Modules;

/// <summary>One field of a loaded message type.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }
    public required byte[] NameBytes { get; init; }
    public required int Number { get; init; }
    public required FieldDescriptorProto.Types.Type Type { get; init; }
    /// <summary>Full name (".pkg.Type") of the message or enum type; empty for scalars.</summary>
    public required string TypeName { get; init; }
    public required bool Repeated { get; init; }
    public required bool Packed { get; init; }
    public string? DefaultText { get; init; }
    public string? OneofName { get; init; }
    public byte[]? OneofNameBytes { get; init; }
    public int OneofIndex { get; init; }
    /// <summary>True when a zero value is still written (oneof members, proto3 optional, proto2 fields).</summary>
    public required bool ExplicitPresence { get; init; }

    /// <summary>Position in the owning type's field list.</summary>
    public int Slot { get; set; }

    private PbType? _resolved;
    private int _resolvedGeneration = -1;

    public bool IsMessage => Type == FieldDescriptorProto.Types.Type.Message || Type == FieldDescriptorProto.Types.Type.Group;
    public bool IsEnum => Type == FieldDescriptorProto.Types.Type.Enum;

    public PbType? Resolve(PbState state)
    {
        if (TypeName.Length == 0) return null;
        if (_resolvedGeneration != state.Generation)
        {
            _resolved = state.Find(TypeName);
            _resolvedGeneration = state.Generation;
        }
        return _resolved;
    }

    public bool IsPackable => !Repeated ? false : Type switch
    {
        FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes or
        FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group => false,
        _ => true,
    };

    public static string TypeNameOf(FieldDescriptorProto.Types.Type t) => t switch
    {
        FieldDescriptorProto.Types.Type.Double => "double",
        FieldDescriptorProto.Types.Type.Float => "float",
        FieldDescriptorProto.Types.Type.Int64 => "int64",
        FieldDescriptorProto.Types.Type.Uint64 => "uint64",
        FieldDescriptorProto.Types.Type.Int32 => "int32",
        FieldDescriptorProto.Types.Type.Fixed64 => "fixed64",
        FieldDescriptorProto.Types.Type.Fixed32 => "fixed32",
        FieldDescriptorProto.Types.Type.Bool => "bool",
        FieldDescriptorProto.Types.Type.String => "string",
        FieldDescriptorProto.Types.Type.Group => "group",
        FieldDescriptorProto.Types.Type.Message => "message",
        FieldDescriptorProto.Types.Type.Bytes => "bytes",
        FieldDescriptorProto.Types.Type.Uint32 => "uint32",
        FieldDescriptorProto.Types.Type.Enum => "enum",
        FieldDescriptorProto.Types.Type.Sfixed32 => "sfixed32",
        FieldDescriptorProto.Types.Type.Sfixed64 => "sfixed64",
        FieldDescriptorProto.Types.Type.Sint32 => "sint32",
        FieldDescriptorProto.Types.Type.Sint64 => "sint64",
        _ => "unknown",
    };
}

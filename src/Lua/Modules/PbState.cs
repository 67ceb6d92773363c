using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Lanternfolk.Lua.Modules;

/// <summary>
/// A "pb" type database: the message and enum types loaded from descriptor sets, plus the
/// encoder and decoder options (<c>pb.option</c>).
/// </summary>
internal sealed class PbState
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly Stack<PbCodec> _codecs = new();

    public int Generation { get; private set; }

    public bool EnumAsName = true;
    /// <summary>0 = integers, 1 = "#"-prefixed decimal strings, 2 = "#"-prefixed hex strings.</summary>
    public int Int64Mode;
    /// <summary>0 = auto (proto3 only), 1 = none, 2 = copy defaults, 3 = defaults as metatable.</summary>
    public int DefaultMode;
    public bool Hooks;
    public bool EncodeHooks;
    public bool EncodeDefaultValues;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;
    /// <summary>Whether scripts set metatables for decoded arrays ("*array") or maps ("*map").</summary>
    public bool ArrayMeta;
    public bool MapMeta;

    public IEnumerable<PbType> Types => _types.Values;

    public PbType? Find(string name)
    {
        if (name.Length > 0 && name[0] == '.') return _types.GetValueOrDefault(name);
        return _types.GetValueOrDefault("." + name);
    }

    /// <summary>Looks a type up by its UTF-8 name straight from a Lua string, without allocating.</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > 512) return Find(Encoding.UTF8.GetString(utf8));
        Span<char> buffer = stackalloc char[utf8.Length + 1];
        int start = utf8.Length > 0 && utf8[0] == '.' ? 0 : 1;
        buffer[0] = '.';
        int n = Encoding.UTF8.GetChars(utf8, buffer[start..]);
        var lookup = _types.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(buffer[..(start + n)], out var t) ? t : null;
    }

    public PbCodec RentCodec() => _codecs.Count > 0 ? _codecs.Pop() : new PbCodec(this);

    public void ReturnCodec(PbCodec codec)
    {
        codec.Reset();
        if (_codecs.Count < 4) _codecs.Push(codec);
    }

    public void Clear()
    {
        _types.Clear();
        Generation++;
    }

    public bool Remove(string name)
    {
        var t = Find(name);
        if (t == null) return false;
        _types.Remove(t.Name);
        Generation++;
        return true;
    }

    public void Touch() => Generation++;

    /// <summary>Loads a serialized <c>FileDescriptorSet</c>; types already present are replaced.</summary>
    public void Load(ReadOnlySpan<byte> data)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(data);
        foreach (var file in set.File)
        {
            string prefix = file.HasPackage && file.Package.Length > 0 ? "." + file.Package : "";
            bool proto3 = file.Syntax == "proto3";
            foreach (var e in file.EnumType) AddEnum(prefix, e);
            foreach (var m in file.MessageType) AddMessage(prefix, m, proto3);
        }
        Generation++;
    }

    private void AddEnum(string prefix, EnumDescriptorProto e)
    {
        var t = new PbType { Name = prefix + "." + e.Name, Basename = e.Name, IsEnum = true };
        bool first = true;
        foreach (var v in e.Value)
        {
            if (first) { t.EnumDefault = v.Number; first = false; }
            t.EnumByName[v.Name] = v.Number;
            t.EnumByValue.TryAdd(v.Number, v.Name);
        }
        _types[t.Name] = t;
    }

    private void AddMessage(string prefix, DescriptorProto m, bool proto3)
    {
        string name = prefix + "." + m.Name;
        var t = new PbType
        {
            Name = name,
            Basename = m.Name,
            IsEnum = false,
            IsMap = m.Options?.MapEntry ?? false,
            IsProto3 = proto3,
        };
        foreach (var f in m.Field)
        {
            bool repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
            string? oneof = null;
            bool synthetic = f.HasProto3Optional && f.Proto3Optional;
            if (f.HasOneofIndex && f.OneofIndex < m.OneofDecl.Count && !synthetic) oneof = m.OneofDecl[f.OneofIndex].Name;
            bool isMessage = f.Type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group;
            var field = new PbField
            {
                Name = f.Name,
                NameBytes = Encoding.UTF8.GetBytes(f.Name),
                Number = f.Number,
                Type = f.Type,
                TypeName = f.HasTypeName ? (f.TypeName.StartsWith('.') ? f.TypeName : "." + f.TypeName) : "",
                Repeated = repeated,
                Packed = false,
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
                OneofName = oneof,
                OneofNameBytes = oneof == null ? null : Encoding.UTF8.GetBytes(oneof),
                OneofIndex = f.HasOneofIndex ? f.OneofIndex + 1 : 0,
                ExplicitPresence = !proto3 || oneof != null || synthetic || isMessage,
            };
            bool packed = field.IsPackable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            if (packed)
            {
                field = new PbField
                {
                    Name = field.Name, NameBytes = field.NameBytes, Number = field.Number, Type = field.Type,
                    TypeName = field.TypeName, Repeated = true, Packed = true, DefaultText = field.DefaultText,
                    OneofName = field.OneofName, OneofNameBytes = field.OneofNameBytes, OneofIndex = field.OneofIndex,
                    ExplicitPresence = field.ExplicitPresence,
                };
            }
            t.AddField(field);
        }
        _types[name] = t;
        foreach (var e in m.EnumType) AddEnum(name, e);
        foreach (var n in m.NestedType) AddMessage(name, n, proto3);
    }

    /// <summary>Applies one <c>pb.option</c> name; false when the name is unknown.</summary>
    public bool SetOption(string option)
    {
        switch (option)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64Mode = 0; break;
            case "int64_as_string": Int64Mode = 1; break;
            case "int64_as_hexstring": Int64Mode = 2; break;
            case "auto_default_values": DefaultMode = 0; break;
            case "no_default_values": DefaultMode = 1; break;
            case "use_default_values": DefaultMode = 2; break;
            case "use_default_metatable": DefaultMode = 3; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            // Fields are always written in field-number order.
            case "encode_order": case "no_encode_order": break;
            default: return false;
        }
        return true;
    }
}

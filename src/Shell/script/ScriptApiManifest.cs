using System.Text;
using System.Text.Json;
using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Script;

/// <summary>
/// The manifest of what a script state has registered, for content authors: a Markdown page and a
/// JSON document with every class reachable by name, its constructor forms, methods with their
/// forms, and properties with their access, plus the enumerations. Classes of the planned register
/// that the state does not have yet are listed as not yet available.
/// </summary>
public sealed class ScriptApiManifest
{
    private readonly IReadOnlyList<LuaClassDescription> _classes;
    private readonly IReadOnlyList<LuaEnumDescription> _enums;
    private readonly IReadOnlyList<string> _notYet;

    public ScriptApiManifest(LuaState state, IEnumerable<string>? plannedClasses = null)
    {
        _classes = state.DescribeClasses();
        _enums = state.DescribeEnums();
        var have = _classes.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        _notYet = (plannedClasses ?? []).Where(n => !have.Contains(n)).ToArray();
    }

    /// <summary>The class names of a register file: the first tab-separated column of each line that is not a comment.</summary>
    public static IReadOnlyList<string> PlannedClasses(string registerText) => registerText.Split('\n')
        .Select(l => l.TrimEnd('\r'))
        .Where(l => l.Length > 0 && !l.StartsWith('#'))
        .Select(l => l.Split('\t')[0].Trim())
        .ToArray();

    public string Markdown()
    {
        var sb = new StringBuilder();
        sb.Append("# Script API\n\n")
          .Append("What the game's scripts reach of the shell, as the script host registers it on a real start. Generated from\n")
          .Append("the binding's own record (`dotnet src/App/bin/Release/net10.0/Lanternfolk.dll --headless --script-api docs\n")
          .Append("--script-api-register tests/App.Tests/script-api-register.tsv`); do not edit by hand. The same in JSON:\n")
          .Append("`script-api.json`.\n\n")
          .Append("Instance methods are called with `:` (`obj:SetText(\"x\")`); class members with `.`. A class with a\n")
          .Append("constructor is created with `Class.New(...)` or `Class(...)`. Members not listed here do not exist for\n")
          .Append("scripts: reading or assigning one is the error \"field or property '…' does not exist in …\", and\n")
          .Append("assigning a read-only property is \"property '…' of … is read-only\".\n\n");
        sb.Append("## Classes\n\n");
        foreach (var c in _classes)
        {
            sb.Append("### `").Append(c.Name).Append("`\n\n");
            sb.Append(c.StaticOnly ? "Class members only" : "Host type `" + c.HostType.FullName + "`");
            if (c.BaseName is not null) sb.Append("; inherits the instance members of `").Append(c.BaseName).Append('`');
            sb.Append(". Constructor: ");
            sb.Append(c.HasConstructor ? string.Join(", ", c.Constructors.Select(o => "`New" + Form(o) + "`")) : "none");
            sb.Append(".\n\n");
            if (c.Methods.Count + c.Properties.Count == 0) continue;
            sb.Append("| Member | Kind | Forms or type | Access |\n|---|---|---|---|\n");
            foreach (var m in c.Methods)
                sb.Append("| `").Append(m.Name).Append("` | ").Append(m.IsStatic ? "class method" : "method").Append(" | ")
                  .Append(string.Join("<br>", m.Overloads.Select(o => "`" + Form(o) + "`"))).Append(" | |\n");
            foreach (var p in c.Properties)
                sb.Append("| `").Append(p.Name).Append("` | ").Append(p.IsStatic ? "class property" : "property").Append(" | `")
                  .Append(TypeName(p.ValueType)).Append("` | ").Append(p.CanWrite ? "read, write" : "read").Append(" |\n");
            sb.Append('\n');
        }
        if (_enums.Count > 0)
        {
            sb.Append("## Enumerations\n\n");
            foreach (var e in _enums)
                sb.Append("- `").Append(e.Name).Append("`: ").Append(string.Join(", ", e.Values.Select(v => v.Key + " = " + v.Value))).Append('\n');
            sb.Append('\n');
        }
        sb.Append("## Not yet available\n\n");
        if (_notYet.Count == 0) sb.Append("Every planned class is registered.\n");
        else
        {
            sb.Append("Planned for scripts but not registered by this build:\n\n");
            foreach (var n in _notYet) sb.Append("- `").Append(n).Append("`\n");
        }
        return sb.ToString();
    }

    public string Json()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("classes");
            foreach (var c in _classes)
            {
                w.WriteStartObject();
                w.WriteString("name", c.Name);
                w.WriteString("hostType", c.StaticOnly ? null : c.HostType.FullName);
                w.WriteString("assembly", c.StaticOnly ? null : c.HostType.Assembly.GetName().Name);
                w.WriteString("base", c.BaseName);
                w.WriteBoolean("constructor", c.HasConstructor);
                w.WriteStartArray("constructors");
                foreach (var o in c.Constructors) WriteForm(w, o);
                w.WriteEndArray();
                w.WriteStartArray("methods");
                foreach (var m in c.Methods)
                {
                    w.WriteStartObject();
                    w.WriteString("name", m.Name);
                    w.WriteBoolean("static", m.IsStatic);
                    w.WriteStartArray("overloads");
                    foreach (var o in m.Overloads) WriteForm(w, o);
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("properties");
                foreach (var p in c.Properties)
                {
                    w.WriteStartObject();
                    w.WriteString("name", p.Name);
                    w.WriteBoolean("static", p.IsStatic);
                    w.WriteString("type", TypeName(p.ValueType));
                    w.WriteBoolean("readOnly", !p.CanWrite);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("enums");
            foreach (var e in _enums)
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteStartObject("values");
                foreach (var v in e.Values) w.WriteNumber(v.Key, v.Value);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("notYetAvailable");
            foreach (var n in _notYet) w.WriteStringValue(n);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()).Replace("\r\n", "\n") + "\n";
    }

    /// <summary>Writes script-api.md and script-api.json into <paramref name="dir"/>.</summary>
    public void WriteTo(string dir)
    {
        Directory.CreateDirectory(dir);
        var utf8 = new UTF8Encoding(false);
        File.WriteAllText(Path.Combine(dir, "script-api.md"), Markdown(), utf8);
        File.WriteAllText(Path.Combine(dir, "script-api.json"), Json(), utf8);
    }

    private static void WriteForm(Utf8JsonWriter w, LuaOverloadDescription o)
    {
        w.WriteStartObject();
        if (o.Varargs) w.WriteBoolean("varargs", true);
        else
        {
            w.WriteStartArray("parameters");
            foreach (var t in o.Parameters) w.WriteStringValue(TypeName(t));
            w.WriteEndArray();
        }
        w.WriteString("result", o.Result is null ? null : TypeName(o.Result));
        w.WriteEndObject();
    }

    private static string Form(LuaOverloadDescription o)
    {
        string args = o.Varargs ? "(...)" : "(" + string.Join(", ", o.Parameters.Select(TypeName)) + ")";
        return o.Result is null ? args : args + " → " + TypeName(o.Result);
    }

    /// <summary>A short C# spelling of a host type (int, string, float[], List&lt;LevelItem&gt;, Action&lt;float&gt;, int?).</summary>
    public static string TypeName(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return TypeName(u) + "?";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t == typeof(void)) return "void";
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(short)) return "short";
        if (t == typeof(byte)) return "byte";
        if (t == typeof(uint)) return "uint";
        if (t == typeof(ulong)) return "ulong";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(object)) return "object";
        string name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        if (t.IsNested && t.DeclaringType is { } outer) name = TypeName(outer) + "." + name;
        if (!t.IsGenericType) return name;
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }
}

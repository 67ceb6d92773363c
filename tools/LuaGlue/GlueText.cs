using System.Linq;
using System.Text;

namespace Lanternfolk.LuaGlue;

/// <summary>
/// The text of the binding layer's typed glue. A registered delegate of n arguments becomes a
/// <c>LuaActionN</c> or <c>LuaFuncN</c> that scores and reads each argument through
/// <c>LuaMarshal&lt;T&gt;</c> alone, so a call boxes nothing and reflects on nothing.
/// </summary>
public static class GlueText
{
    /// <summary>The largest arity with a typed form; a method of more arguments is not bindable.</summary>
    public const int MaxArity = 8;

    /// <summary>Lanternfolk.Lua.Binding: LuaAction0..8 and LuaFunc0..8.</summary>
    public static string Overloads()
    {
        var b = new StringBuilder();
        b.Append("// Generated glue: one typed form per arity, so calls read arguments through LuaMarshal<T> only.\n");
        b.Append("namespace Lanternfolk.Lua.Binding;\n");
        for (int n = 0; n <= MaxArity; n++)
        {
            Overload(b, n, func: false);
            Overload(b, n, func: true);
        }
        return b.ToString();
    }

    /// <summary>Lanternfolk.Lua.LuaClassBuilder&lt;T&gt;: StaticMethod, Method and Constructor for every arity.</summary>
    public static string Members()
    {
        var b = new StringBuilder();
        b.Append("// Generated registration forms, one per arity.\n");
        b.Append("using Lanternfolk.Lua.Binding;\n\n");
        b.Append("namespace Lanternfolk.Lua;\n\n");
        b.Append("public sealed partial class LuaClassBuilder<T>\n{\n");
        for (int n = 0; n <= MaxArity; n++)
        {
            string[] args = Args(n);
            string[] withResult = args.Concat(new[] { "TR" }).ToArray();
            string[] self = new[] { "T" }.Concat(args).ToArray();
            string[] selfResult = self.Concat(new[] { "TR" }).ToArray();
            Member(b, "StaticMethod", Generic(args), "string name, " + Delegate("Action", args) + " f",
                "AddStatic(name, new LuaAction" + n + Generic(args) + "(f, false))");
            Member(b, "StaticMethod", Generic(withResult), "string name, " + Delegate("Func", withResult) + " f",
                "AddStatic(name, new LuaFunc" + n + Generic(withResult) + "(f, false))");
            if (n < MaxArity)
            {
                Member(b, "Method", Generic(args), "string name, " + Delegate("Action", self) + " f",
                    "AddInstance(name, new LuaAction" + (n + 1) + Generic(self) + "(f, true))");
                Member(b, "Method", Generic(withResult), "string name, " + Delegate("Func", selfResult) + " f",
                    "AddInstance(name, new LuaFunc" + (n + 1) + Generic(selfResult) + "(f, true))");
            }
            string[] made = args.Concat(new[] { "T" }).ToArray();
            Member(b, "Constructor", Generic(args), Delegate("Func", made) + " f",
                "AddStatic(\"New\", new LuaFunc" + n + Generic(made) + "(f, false))");
        }
        b.Append("}\n");
        return b.ToString();
    }

    private static void Member(StringBuilder b, string name, string generic, string parameters, string body) =>
        b.Append("    public LuaClassBuilder<T> ").Append(name).Append(generic).Append('(').Append(parameters)
         .Append(") => ").Append(body).Append(";\n");

    private static void Overload(StringBuilder b, int n, bool func)
    {
        string[] args = Args(n);
        string[] all = func ? args.Concat(new[] { "TR" }).ToArray() : args;
        string kind = func ? "Func" : "Action";
        string name = "Lua" + kind + n;
        string del = Delegate(kind, all);
        b.Append("\ninternal sealed class ").Append(name).Append(Generic(all)).Append(" : LuaOverload\n{\n");
        b.Append("    private readonly ").Append(del).Append(" _f;\n");
        b.Append("    public ").Append(name).Append('(').Append(del).Append(" f, bool self) : base(self, ")
         .Append(func ? "typeof(TR)" : "null");
        foreach (string a in args) b.Append(", typeof(").Append(a).Append(')');
        b.Append(") => _f = f;\n");
        b.Append("    public override int Score(LuaState s, IntPtr L)\n    {\n");
        if (n == 0)
            b.Append("        return 1;\n");
        else
        {
            b.Append("        int a, r = 0;\n");
            for (int i = 1; i <= n; i++)
                b.Append("        if ((a = LuaMarshal<T").Append(i).Append(">.Score(s, L, ").Append(i)
                 .Append(")) == 0) return 0;\n        r += a;\n");
            b.Append("        return r;\n");
        }
        b.Append("    }\n");
        b.Append("    public override int Invoke(LuaState s, IntPtr L, int n)\n    {\n");
        for (int i = 1; i <= n; i++)
        {
            b.Append("        T").Append(i).Append(" a").Append(i).Append(" = LuaMarshal<T").Append(i)
             .Append(">.Get(s, L, ").Append(i).Append(");\n");
            if (i == 1) b.Append("        if (Self && a1 is null) throw SelfMissing();\n");
        }
        string call = "_f(" + string.Join(", ", Enumerable.Range(1, n).Select(i => "a" + i)) + ")";
        if (func)
            b.Append("        return LuaMarshal<TR>.Push(s, L, ").Append(call).Append(");\n");
        else
            b.Append("        ").Append(call).Append(";\n        return 0;\n");
        b.Append("    }\n}\n");
    }

    private static string[] Args(int n) => Enumerable.Range(1, n).Select(i => "T" + i).ToArray();

    private static string Generic(string[] names) => names.Length == 0 ? "" : "<" + string.Join(", ", names) + ">";

    private static string Delegate(string kind, string[] names) => kind + Generic(names);
}

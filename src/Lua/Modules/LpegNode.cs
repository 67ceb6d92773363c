namespace Lanternfolk.Lua.Modules;

/// <summary>What a capture node produces.</summary>
internal enum LpegCapKind : byte
{
    Close,
    Simple,      // C
    Position,    // Cp
    Const,       // Cc
    Arg,         // Carg
    Backref,     // Cb
    Group,       // Cg
    Table,       // Ct
    Subst,       // Cs
    Fold,        // Cf
    String,      // p / "text"
    Number,      // p / n
    Query,       // p / table
    Function,    // p / function
    RunTime,     // Cmt
    Dynamic,     // values a match-time capture returned
}

/// <summary>A pattern tree node. Trees are immutable and freely shared between patterns.</summary>
internal abstract class LpegNode
{
    public static readonly LpegNode True = new LpegTrue();
    public static readonly LpegNode False = new LpegFalse();
}

internal sealed class LpegTrue : LpegNode;
internal sealed class LpegFalse : LpegNode;
internal sealed class LpegLiteral(byte[] text) : LpegNode { public readonly byte[] Text = text; }
internal sealed class LpegAny(int count) : LpegNode { public readonly int Count = count; }
internal sealed class LpegSet(LpegCharSet set) : LpegNode { public readonly LpegCharSet Set = set; }
internal sealed class LpegSeq(LpegNode a, LpegNode b) : LpegNode { public readonly LpegNode A = a, B = b; }
internal sealed class LpegChoice(LpegNode a, LpegNode b) : LpegNode { public readonly LpegNode A = a, B = b; }
internal sealed class LpegNot(LpegNode p) : LpegNode { public readonly LpegNode P = p; }
internal sealed class LpegAnd(LpegNode p) : LpegNode { public readonly LpegNode P = p; }
internal sealed class LpegBehind(LpegNode p, int length) : LpegNode { public readonly LpegNode P = p; public readonly int Length = length; }

/// <summary><c>p^n</c>: at least <c>Min</c> repetitions when <c>Max</c> is negative, else at most <c>Max</c>.</summary>
internal sealed class LpegRep(LpegNode p, int min, int max) : LpegNode
{
    public readonly LpegNode P = p;
    public readonly int Min = min;
    public readonly int Max = max;
}

/// <summary>A nonterminal, <c>lpeg.V(name)</c>, bound by the innermost grammar around it.</summary>
internal sealed class LpegCall(object name) : LpegNode { public readonly object Name = name; }

internal sealed class LpegGrammar(object[] names, LpegNode[] rules) : LpegNode
{
    public readonly object[] Names = names;
    public readonly LpegNode[] Rules = rules;
    public readonly Dictionary<object, int> Index = Build(names);

    private static Dictionary<object, int> Build(object[] names)
    {
        var d = new Dictionary<object, int>();
        for (int i = 0; i < names.Length; i++) d[names[i]] = i;
        return d;
    }
}

/// <summary>A capture of pattern <c>P</c>. <c>Keys</c> index Lua values kept in the pattern's value table.</summary>
internal sealed class LpegCapture(LpegCapKind kind, LpegNode p) : LpegNode
{
    public readonly LpegCapKind Kind = kind;
    public readonly LpegNode P = p;
    public long[] Keys = [];
    public object? Name;
    public byte[]? Text;
    public int Number;
}

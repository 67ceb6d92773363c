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

/// <summary>
/// A pattern tree node. Trees are immutable and freely shared between patterns. <see cref="Size"/>
/// is the size the tree would have written out without sharing, which bounds compile time and code size.
/// </summary>
internal abstract class LpegNode
{
    public static readonly LpegNode True = new LpegTrue();
    public static readonly LpegNode False = new LpegFalse();

    /// <summary>The largest tree a pattern may have; beyond it constructors raise "pattern too big".</summary>
    public const long MaxSize = 1 << 22;

    public long Size { get; protected init; } = 1;

    /// <summary>Whether the tree holds a nonterminal no grammar inside it binds.</summary>
    public bool Open { get; protected init; }

    /// <summary>Whether the tree holds a bound nonterminal of a grammar around it (not a closed grammar of its own).</summary>
    public bool Refs { get; protected init; }

    // Analyses cached per node, so compiling deep trees stays linear: -2 / -1 = not computed.
    internal int CachedFixedLen = -2;
    internal sbyte CachedNullable = -1, CachedNoFail = -1, CachedCaptures = -1, CachedHeadFail = -1;
    internal LpegCharSet? CachedFollow, CachedFirst;
    internal int CachedFirstE;

    protected static long Sum(params ReadOnlySpan<LpegNode> nodes)
    {
        long s = 1;
        foreach (var n in nodes) s += n.Size;
        return s;
    }

    protected static bool AnyOpen(params ReadOnlySpan<LpegNode> nodes)
    {
        foreach (var n in nodes) if (n.Open) return true;
        return false;
    }

    protected static bool AnyRefs(params ReadOnlySpan<LpegNode> nodes)
    {
        foreach (var n in nodes) if (n.Refs) return true;
        return false;
    }

    public static void CheckSize(long size)
    {
        if (size > MaxSize) throw new LuaModuleException("pattern too big");
    }
}

internal sealed class LpegTrue : LpegNode;
internal sealed class LpegFalse : LpegNode;

internal sealed class LpegLiteral : LpegNode
{
    public readonly byte[] Text;
    public LpegLiteral(byte[] text) { Text = text; Size = Math.Max(1, 2L * text.Length - 1); }
}

internal sealed class LpegAny : LpegNode
{
    public readonly int Count;
    public LpegAny(int count) { Count = count; Size = Math.Max(1, 2L * count - 1); }
}

internal sealed class LpegSet(LpegCharSet set) : LpegNode { public readonly LpegCharSet Set = set; }

internal sealed class LpegSeq : LpegNode
{
    public readonly LpegNode A, B;
    public LpegSeq(LpegNode a, LpegNode b) { A = a; B = b; Size = Sum(a, b); Open = AnyOpen(a, b); Refs = AnyRefs(a, b); }
}

internal sealed class LpegChoice : LpegNode
{
    public readonly LpegNode A, B;
    public LpegChoice(LpegNode a, LpegNode b) { A = a; B = b; Size = Sum(a, b); Open = AnyOpen(a, b); Refs = AnyRefs(a, b); }
}

internal sealed class LpegNot : LpegNode
{
    public readonly LpegNode P;
    public LpegNot(LpegNode p) { P = p; Size = Sum(p); Open = p.Open; Refs = p.Refs; }
}

internal sealed class LpegAnd : LpegNode
{
    public readonly LpegNode P;
    public LpegAnd(LpegNode p) { P = p; Size = Sum(p); Open = p.Open; Refs = p.Refs; }
}

internal sealed class LpegBehind : LpegNode
{
    public readonly LpegNode P;
    public readonly int Length;
    public LpegBehind(LpegNode p, int length) { P = p; Length = length; Size = Sum(p); Open = p.Open; Refs = p.Refs; }
}

/// <summary><c>p^n</c>: at least <c>Min</c> repetitions when <c>Max</c> is negative, else at most <c>Max</c>.</summary>
internal sealed class LpegRep : LpegNode
{
    public readonly LpegNode P;
    public readonly int Min;
    public readonly int Max;

    public LpegRep(LpegNode p, int min, int max)
    {
        P = p;
        Min = min;
        Max = max;
        Size = max >= 0 ? max * (p.Size + 3) : (min + 1L) * (p.Size + 1);
        Open = p.Open;
        Refs = p.Refs;
    }
}

/// <summary>A nonterminal, <c>lpeg.V(name)</c>, not yet bound by a grammar.</summary>
internal sealed class LpegCall : LpegNode
{
    public readonly LpegName Name;
    public LpegCall(LpegName name) { Name = name; Open = true; }
}

/// <summary>A nonterminal bound to rule <c>Index</c> of <c>Grammar</c> (set once, when the grammar is made).</summary>
internal sealed class LpegRuleRef : LpegNode
{
    public LpegGrammar Grammar = null!;
    public readonly int Index;
    public LpegRuleRef(int index) { Index = index; Refs = true; }
    public LpegNode Rule => Grammar.Rules[Index];
}

internal sealed class LpegGrammar : LpegNode
{
    public readonly LpegName[] Names;
    public readonly LpegNode[] Rules;

    public LpegGrammar(LpegName[] names, LpegNode[] rules)
    {
        Names = names;
        Rules = rules;
        long s = 1;
        foreach (var r in rules) s += r.Size + 1;
        Size = s;
    }
}

/// <summary>A capture of pattern <c>P</c>. <c>Keys</c> index Lua values kept in the pattern's value table.</summary>
internal sealed class LpegCapture : LpegNode
{
    public readonly LpegCapKind Kind;
    public readonly LpegNode P;
    public long[] Keys = [];
    public LpegName? Name;
    public byte[]? Text;
    public int Number;

    public LpegCapture(LpegCapKind kind, LpegNode p) { Kind = kind; P = p; Size = Sum(p); Open = p.Open; Refs = p.Refs; }
}

/// <summary>
/// A rule or group name: any Lua value. Strings, numbers and booleans compare by value (a whole
/// float equals the integer, as table keys do); other values by identity, with the value itself kept
/// in the pattern's value table under <c>Key</c> so it stays alive and can be pushed back.
/// </summary>
internal sealed class LpegName(object value, long key, string text) : IEquatable<LpegName>
{
    public readonly object Value = value;
    public readonly long Key = key;
    public readonly string Text = text;

    public bool Equals(LpegName? other) => other is not null && Value.Equals(other.Value);
    public override bool Equals(object? obj) => Equals(obj as LpegName);
    public override int GetHashCode() => Value.GetHashCode();
}

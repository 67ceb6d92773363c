// Generated glue: one typed form per arity, so calls read arguments through LuaMarshal<T> only.
namespace Lanternfolk.Lua.Binding;

internal sealed class LuaAction0 : LuaOverload
{
    private readonly Action _f;
    public LuaAction0(Action f, bool self) : base(self, null) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        return 1;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        _f();
        return 0;
    }
}

internal sealed class LuaFunc0<TR> : LuaOverload
{
    private readonly Func<TR> _f;
    public LuaFunc0(Func<TR> f, bool self) : base(self, typeof(TR)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        return 1;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        return LuaMarshal<TR>.Push(s, L, _f());
    }
}

internal sealed class LuaAction1<T1> : LuaOverload
{
    private readonly Action<T1> _f;
    public LuaAction1(Action<T1> f, bool self) : base(self, null, typeof(T1)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        _f(a1);
        return 0;
    }
}

internal sealed class LuaFunc1<T1, TR> : LuaOverload
{
    private readonly Func<T1, TR> _f;
    public LuaFunc1(Func<T1, TR> f, bool self) : base(self, typeof(TR), typeof(T1)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        return LuaMarshal<TR>.Push(s, L, _f(a1));
    }
}

internal sealed class LuaAction2<T1, T2> : LuaOverload
{
    private readonly Action<T1, T2> _f;
    public LuaAction2(Action<T1, T2> f, bool self) : base(self, null, typeof(T1), typeof(T2)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        _f(a1, a2);
        return 0;
    }
}

internal sealed class LuaFunc2<T1, T2, TR> : LuaOverload
{
    private readonly Func<T1, T2, TR> _f;
    public LuaFunc2(Func<T1, T2, TR> f, bool self) : base(self, typeof(TR), typeof(T1), typeof(T2)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        return LuaMarshal<TR>.Push(s, L, _f(a1, a2));
    }
}

internal sealed class LuaAction3<T1, T2, T3> : LuaOverload
{
    private readonly Action<T1, T2, T3> _f;
    public LuaAction3(Action<T1, T2, T3> f, bool self) : base(self, null, typeof(T1), typeof(T2), typeof(T3)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T3>.Score(s, L, 3)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        T3 a3 = LuaMarshal<T3>.Get(s, L, 3);
        _f(a1, a2, a3);
        return 0;
    }
}

internal sealed class LuaFunc3<T1, T2, T3, TR> : LuaOverload
{
    private readonly Func<T1, T2, T3, TR> _f;
    public LuaFunc3(Func<T1, T2, T3, TR> f, bool self) : base(self, typeof(TR), typeof(T1), typeof(T2), typeof(T3)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T3>.Score(s, L, 3)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        T3 a3 = LuaMarshal<T3>.Get(s, L, 3);
        return LuaMarshal<TR>.Push(s, L, _f(a1, a2, a3));
    }
}

internal sealed class LuaAction4<T1, T2, T3, T4> : LuaOverload
{
    private readonly Action<T1, T2, T3, T4> _f;
    public LuaAction4(Action<T1, T2, T3, T4> f, bool self) : base(self, null, typeof(T1), typeof(T2), typeof(T3), typeof(T4)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T3>.Score(s, L, 3)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T4>.Score(s, L, 4)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        T3 a3 = LuaMarshal<T3>.Get(s, L, 3);
        T4 a4 = LuaMarshal<T4>.Get(s, L, 4);
        _f(a1, a2, a3, a4);
        return 0;
    }
}

internal sealed class LuaFunc4<T1, T2, T3, T4, TR> : LuaOverload
{
    private readonly Func<T1, T2, T3, T4, TR> _f;
    public LuaFunc4(Func<T1, T2, T3, T4, TR> f, bool self) : base(self, typeof(TR), typeof(T1), typeof(T2), typeof(T3), typeof(T4)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T3>.Score(s, L, 3)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T4>.Score(s, L, 4)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        T3 a3 = LuaMarshal<T3>.Get(s, L, 3);
        T4 a4 = LuaMarshal<T4>.Get(s, L, 4);
        return LuaMarshal<TR>.Push(s, L, _f(a1, a2, a3, a4));
    }
}

internal sealed class LuaAction5<T1, T2, T3, T4, T5> : LuaOverload
{
    private readonly Action<T1, T2, T3, T4, T5> _f;
    public LuaAction5(Action<T1, T2, T3, T4, T5> f, bool self) : base(self, null, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T3>.Score(s, L, 3)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T4>.Score(s, L, 4)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T5>.Score(s, L, 5)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        T3 a3 = LuaMarshal<T3>.Get(s, L, 3);
        T4 a4 = LuaMarshal<T4>.Get(s, L, 4);
        T5 a5 = LuaMarshal<T5>.Get(s, L, 5);
        _f(a1, a2, a3, a4, a5);
        return 0;
    }
}

internal sealed class LuaFunc5<T1, T2, T3, T4, T5, TR> : LuaOverload
{
    private readonly Func<T1, T2, T3, T4, T5, TR> _f;
    public LuaFunc5(Func<T1, T2, T3, T4, T5, TR> f, bool self) : base(self, typeof(TR), typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T3>.Score(s, L, 3)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T4>.Score(s, L, 4)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T5>.Score(s, L, 5)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        T3 a3 = LuaMarshal<T3>.Get(s, L, 3);
        T4 a4 = LuaMarshal<T4>.Get(s, L, 4);
        T5 a5 = LuaMarshal<T5>.Get(s, L, 5);
        return LuaMarshal<TR>.Push(s, L, _f(a1, a2, a3, a4, a5));
    }
}

internal sealed class LuaAction6<T1, T2, T3, T4, T5, T6> : LuaOverload
{
    private readonly Action<T1, T2, T3, T4, T5, T6> _f;
    public LuaAction6(Action<T1, T2, T3, T4, T5, T6> f, bool self) : base(self, null, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T3>.Score(s, L, 3)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T4>.Score(s, L, 4)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T5>.Score(s, L, 5)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T6>.Score(s, L, 6)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        T3 a3 = LuaMarshal<T3>.Get(s, L, 3);
        T4 a4 = LuaMarshal<T4>.Get(s, L, 4);
        T5 a5 = LuaMarshal<T5>.Get(s, L, 5);
        T6 a6 = LuaMarshal<T6>.Get(s, L, 6);
        _f(a1, a2, a3, a4, a5, a6);
        return 0;
    }
}

internal sealed class LuaFunc6<T1, T2, T3, T4, T5, T6, TR> : LuaOverload
{
    private readonly Func<T1, T2, T3, T4, T5, T6, TR> _f;
    public LuaFunc6(Func<T1, T2, T3, T4, T5, T6, TR> f, bool self) : base(self, typeof(TR), typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T3>.Score(s, L, 3)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T4>.Score(s, L, 4)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T5>.Score(s, L, 5)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T6>.Score(s, L, 6)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        T3 a3 = LuaMarshal<T3>.Get(s, L, 3);
        T4 a4 = LuaMarshal<T4>.Get(s, L, 4);
        T5 a5 = LuaMarshal<T5>.Get(s, L, 5);
        T6 a6 = LuaMarshal<T6>.Get(s, L, 6);
        return LuaMarshal<TR>.Push(s, L, _f(a1, a2, a3, a4, a5, a6));
    }
}

internal sealed class LuaAction7<T1, T2, T3, T4, T5, T6, T7> : LuaOverload
{
    private readonly Action<T1, T2, T3, T4, T5, T6, T7> _f;
    public LuaAction7(Action<T1, T2, T3, T4, T5, T6, T7> f, bool self) : base(self, null, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T3>.Score(s, L, 3)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T4>.Score(s, L, 4)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T5>.Score(s, L, 5)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T6>.Score(s, L, 6)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T7>.Score(s, L, 7)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        T3 a3 = LuaMarshal<T3>.Get(s, L, 3);
        T4 a4 = LuaMarshal<T4>.Get(s, L, 4);
        T5 a5 = LuaMarshal<T5>.Get(s, L, 5);
        T6 a6 = LuaMarshal<T6>.Get(s, L, 6);
        T7 a7 = LuaMarshal<T7>.Get(s, L, 7);
        _f(a1, a2, a3, a4, a5, a6, a7);
        return 0;
    }
}

internal sealed class LuaFunc7<T1, T2, T3, T4, T5, T6, T7, TR> : LuaOverload
{
    private readonly Func<T1, T2, T3, T4, T5, T6, T7, TR> _f;
    public LuaFunc7(Func<T1, T2, T3, T4, T5, T6, T7, TR> f, bool self) : base(self, typeof(TR), typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T3>.Score(s, L, 3)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T4>.Score(s, L, 4)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T5>.Score(s, L, 5)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T6>.Score(s, L, 6)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T7>.Score(s, L, 7)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        T3 a3 = LuaMarshal<T3>.Get(s, L, 3);
        T4 a4 = LuaMarshal<T4>.Get(s, L, 4);
        T5 a5 = LuaMarshal<T5>.Get(s, L, 5);
        T6 a6 = LuaMarshal<T6>.Get(s, L, 6);
        T7 a7 = LuaMarshal<T7>.Get(s, L, 7);
        return LuaMarshal<TR>.Push(s, L, _f(a1, a2, a3, a4, a5, a6, a7));
    }
}

internal sealed class LuaAction8<T1, T2, T3, T4, T5, T6, T7, T8> : LuaOverload
{
    private readonly Action<T1, T2, T3, T4, T5, T6, T7, T8> _f;
    public LuaAction8(Action<T1, T2, T3, T4, T5, T6, T7, T8> f, bool self) : base(self, null, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T3>.Score(s, L, 3)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T4>.Score(s, L, 4)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T5>.Score(s, L, 5)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T6>.Score(s, L, 6)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T7>.Score(s, L, 7)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T8>.Score(s, L, 8)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        T3 a3 = LuaMarshal<T3>.Get(s, L, 3);
        T4 a4 = LuaMarshal<T4>.Get(s, L, 4);
        T5 a5 = LuaMarshal<T5>.Get(s, L, 5);
        T6 a6 = LuaMarshal<T6>.Get(s, L, 6);
        T7 a7 = LuaMarshal<T7>.Get(s, L, 7);
        T8 a8 = LuaMarshal<T8>.Get(s, L, 8);
        _f(a1, a2, a3, a4, a5, a6, a7, a8);
        return 0;
    }
}

internal sealed class LuaFunc8<T1, T2, T3, T4, T5, T6, T7, T8, TR> : LuaOverload
{
    private readonly Func<T1, T2, T3, T4, T5, T6, T7, T8, TR> _f;
    public LuaFunc8(Func<T1, T2, T3, T4, T5, T6, T7, T8, TR> f, bool self) : base(self, typeof(TR), typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6), typeof(T7), typeof(T8)) => _f = f;
    public override int Score(LuaState s, IntPtr L)
    {
        int a, r = 0;
        if ((a = LuaMarshal<T1>.Score(s, L, 1)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T2>.Score(s, L, 2)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T3>.Score(s, L, 3)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T4>.Score(s, L, 4)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T5>.Score(s, L, 5)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T6>.Score(s, L, 6)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T7>.Score(s, L, 7)) == 0) return 0;
        r += a;
        if ((a = LuaMarshal<T8>.Score(s, L, 8)) == 0) return 0;
        r += a;
        return r;
    }
    public override int Invoke(LuaState s, IntPtr L, int n)
    {
        T1 a1 = LuaMarshal<T1>.Get(s, L, 1);
        if (Self && a1 is null) throw SelfMissing();
        T2 a2 = LuaMarshal<T2>.Get(s, L, 2);
        T3 a3 = LuaMarshal<T3>.Get(s, L, 3);
        T4 a4 = LuaMarshal<T4>.Get(s, L, 4);
        T5 a5 = LuaMarshal<T5>.Get(s, L, 5);
        T6 a6 = LuaMarshal<T6>.Get(s, L, 6);
        T7 a7 = LuaMarshal<T7>.Get(s, L, 7);
        T8 a8 = LuaMarshal<T8>.Get(s, L, 8);
        return LuaMarshal<TR>.Push(s, L, _f(a1, a2, a3, a4, a5, a6, a7, a8));
    }
}

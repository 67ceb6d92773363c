// Generated registration forms, one per arity.
using Lanternfolk.Lua.Binding;

namespace Lanternfolk.Lua;

public sealed partial class LuaClassBuilder<T>
{
    public LuaClassBuilder<T> StaticMethod(string name, Action f) => AddStatic(name, new LuaAction0(f, false));
    public LuaClassBuilder<T> StaticMethod<TR>(string name, Func<TR> f) => AddStatic(name, new LuaFunc0<TR>(f, false));
    public LuaClassBuilder<T> Method(string name, Action<T> f) => AddInstance(name, new LuaAction1<T>(f, true));
    public LuaClassBuilder<T> Method<TR>(string name, Func<T, TR> f) => AddInstance(name, new LuaFunc1<T, TR>(f, true));
    public LuaClassBuilder<T> Constructor(Func<T> f) => AddStatic("New", new LuaFunc0<T>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1>(string name, Action<T1> f) => AddStatic(name, new LuaAction1<T1>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, TR>(string name, Func<T1, TR> f) => AddStatic(name, new LuaFunc1<T1, TR>(f, false));
    public LuaClassBuilder<T> Method<T1>(string name, Action<T, T1> f) => AddInstance(name, new LuaAction2<T, T1>(f, true));
    public LuaClassBuilder<T> Method<T1, TR>(string name, Func<T, T1, TR> f) => AddInstance(name, new LuaFunc2<T, T1, TR>(f, true));
    public LuaClassBuilder<T> Constructor<T1>(Func<T1, T> f) => AddStatic("New", new LuaFunc1<T1, T>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2>(string name, Action<T1, T2> f) => AddStatic(name, new LuaAction2<T1, T2>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2, TR>(string name, Func<T1, T2, TR> f) => AddStatic(name, new LuaFunc2<T1, T2, TR>(f, false));
    public LuaClassBuilder<T> Method<T1, T2>(string name, Action<T, T1, T2> f) => AddInstance(name, new LuaAction3<T, T1, T2>(f, true));
    public LuaClassBuilder<T> Method<T1, T2, TR>(string name, Func<T, T1, T2, TR> f) => AddInstance(name, new LuaFunc3<T, T1, T2, TR>(f, true));
    public LuaClassBuilder<T> Constructor<T1, T2>(Func<T1, T2, T> f) => AddStatic("New", new LuaFunc2<T1, T2, T>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3>(string name, Action<T1, T2, T3> f) => AddStatic(name, new LuaAction3<T1, T2, T3>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, TR>(string name, Func<T1, T2, T3, TR> f) => AddStatic(name, new LuaFunc3<T1, T2, T3, TR>(f, false));
    public LuaClassBuilder<T> Method<T1, T2, T3>(string name, Action<T, T1, T2, T3> f) => AddInstance(name, new LuaAction4<T, T1, T2, T3>(f, true));
    public LuaClassBuilder<T> Method<T1, T2, T3, TR>(string name, Func<T, T1, T2, T3, TR> f) => AddInstance(name, new LuaFunc4<T, T1, T2, T3, TR>(f, true));
    public LuaClassBuilder<T> Constructor<T1, T2, T3>(Func<T1, T2, T3, T> f) => AddStatic("New", new LuaFunc3<T1, T2, T3, T>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> f) => AddStatic(name, new LuaAction4<T1, T2, T3, T4>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, T4, TR>(string name, Func<T1, T2, T3, T4, TR> f) => AddStatic(name, new LuaFunc4<T1, T2, T3, T4, TR>(f, false));
    public LuaClassBuilder<T> Method<T1, T2, T3, T4>(string name, Action<T, T1, T2, T3, T4> f) => AddInstance(name, new LuaAction5<T, T1, T2, T3, T4>(f, true));
    public LuaClassBuilder<T> Method<T1, T2, T3, T4, TR>(string name, Func<T, T1, T2, T3, T4, TR> f) => AddInstance(name, new LuaFunc5<T, T1, T2, T3, T4, TR>(f, true));
    public LuaClassBuilder<T> Constructor<T1, T2, T3, T4>(Func<T1, T2, T3, T4, T> f) => AddStatic("New", new LuaFunc4<T1, T2, T3, T4, T>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> f) => AddStatic(name, new LuaAction5<T1, T2, T3, T4, T5>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, T4, T5, TR>(string name, Func<T1, T2, T3, T4, T5, TR> f) => AddStatic(name, new LuaFunc5<T1, T2, T3, T4, T5, TR>(f, false));
    public LuaClassBuilder<T> Method<T1, T2, T3, T4, T5>(string name, Action<T, T1, T2, T3, T4, T5> f) => AddInstance(name, new LuaAction6<T, T1, T2, T3, T4, T5>(f, true));
    public LuaClassBuilder<T> Method<T1, T2, T3, T4, T5, TR>(string name, Func<T, T1, T2, T3, T4, T5, TR> f) => AddInstance(name, new LuaFunc6<T, T1, T2, T3, T4, T5, TR>(f, true));
    public LuaClassBuilder<T> Constructor<T1, T2, T3, T4, T5>(Func<T1, T2, T3, T4, T5, T> f) => AddStatic("New", new LuaFunc5<T1, T2, T3, T4, T5, T>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> f) => AddStatic(name, new LuaAction6<T1, T2, T3, T4, T5, T6>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, T4, T5, T6, TR>(string name, Func<T1, T2, T3, T4, T5, T6, TR> f) => AddStatic(name, new LuaFunc6<T1, T2, T3, T4, T5, T6, TR>(f, false));
    public LuaClassBuilder<T> Method<T1, T2, T3, T4, T5, T6>(string name, Action<T, T1, T2, T3, T4, T5, T6> f) => AddInstance(name, new LuaAction7<T, T1, T2, T3, T4, T5, T6>(f, true));
    public LuaClassBuilder<T> Method<T1, T2, T3, T4, T5, T6, TR>(string name, Func<T, T1, T2, T3, T4, T5, T6, TR> f) => AddInstance(name, new LuaFunc7<T, T1, T2, T3, T4, T5, T6, TR>(f, true));
    public LuaClassBuilder<T> Constructor<T1, T2, T3, T4, T5, T6>(Func<T1, T2, T3, T4, T5, T6, T> f) => AddStatic("New", new LuaFunc6<T1, T2, T3, T4, T5, T6, T>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, T4, T5, T6, T7>(string name, Action<T1, T2, T3, T4, T5, T6, T7> f) => AddStatic(name, new LuaAction7<T1, T2, T3, T4, T5, T6, T7>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, T4, T5, T6, T7, TR>(string name, Func<T1, T2, T3, T4, T5, T6, T7, TR> f) => AddStatic(name, new LuaFunc7<T1, T2, T3, T4, T5, T6, T7, TR>(f, false));
    public LuaClassBuilder<T> Method<T1, T2, T3, T4, T5, T6, T7>(string name, Action<T, T1, T2, T3, T4, T5, T6, T7> f) => AddInstance(name, new LuaAction8<T, T1, T2, T3, T4, T5, T6, T7>(f, true));
    public LuaClassBuilder<T> Method<T1, T2, T3, T4, T5, T6, T7, TR>(string name, Func<T, T1, T2, T3, T4, T5, T6, T7, TR> f) => AddInstance(name, new LuaFunc8<T, T1, T2, T3, T4, T5, T6, T7, TR>(f, true));
    public LuaClassBuilder<T> Constructor<T1, T2, T3, T4, T5, T6, T7>(Func<T1, T2, T3, T4, T5, T6, T7, T> f) => AddStatic("New", new LuaFunc7<T1, T2, T3, T4, T5, T6, T7, T>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, T4, T5, T6, T7, T8>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8> f) => AddStatic(name, new LuaAction8<T1, T2, T3, T4, T5, T6, T7, T8>(f, false));
    public LuaClassBuilder<T> StaticMethod<T1, T2, T3, T4, T5, T6, T7, T8, TR>(string name, Func<T1, T2, T3, T4, T5, T6, T7, T8, TR> f) => AddStatic(name, new LuaFunc8<T1, T2, T3, T4, T5, T6, T7, T8, TR>(f, false));
    public LuaClassBuilder<T> Constructor<T1, T2, T3, T4, T5, T6, T7, T8>(Func<T1, T2, T3, T4, T5, T6, T7, T8, T> f) => AddStatic("New", new LuaFunc8<T1, T2, T3, T4, T5, T6, T7, T8, T>(f, false));
}

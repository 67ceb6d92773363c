namespace Lanternfolk.Lua;

/// <summary>Stands for a host class that has only static members (see <see cref="LuaState.RegisterStaticClass"/>).</summary>
public sealed class LuaStaticClass
{
    private LuaStaticClass() { }
}

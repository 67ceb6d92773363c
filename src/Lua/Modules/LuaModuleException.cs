namespace Lanternfolk.Lua.Modules;

/// <summary>
/// A failure inside a native module that becomes a Lua error. Thrown only inside managed code;
/// the function Lua called converts it at its outermost frame.
/// </summary>
public sealed class LuaModuleException(string message) : Exception(message);

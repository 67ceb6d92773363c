namespace Lanternfolk.Engine;

/// <summary>One call a <see cref="ScriptedPlatformChannel"/> received: the method and its arguments.</summary>
public sealed record PlatformCall(string method, object[] args, Type result)
{
    public override string ToString() => method + "(" + args.Length + " arguments)";
}

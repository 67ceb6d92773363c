namespace Lanternfolk.Engine.Assets;

/// <summary>
/// Lets a test make a background asset load fail the way an unforeseen fault would. The hook
/// flows with the execution context, so it only reaches loads started by the code that set it.
/// </summary>
internal static class AssetWorkerFault
{
    public static readonly AsyncLocal<Action<string>?> hook = new();

    public static void Raise(string path) => hook.Value?.Invoke(path);
}

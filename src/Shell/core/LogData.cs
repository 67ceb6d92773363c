namespace Lanternfolk.Shell.Core;

/// <summary>One collected engine log message, pooled through <see cref="ObjectPool"/>.</summary>
public sealed class LogData : IBaseObject
{
    public LogType type;
    public string msg = "";
    public string stackTrace = "";

    /// <summary>Never filled by the collector; written as an empty line.</summary>
    public string time = "";

    public void Clear()
    {
        msg = "";
        stackTrace = "";
        time = "";
    }
}

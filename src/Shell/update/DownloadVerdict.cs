namespace Lanternfolk.Shell.Update;

public enum DownloadVerdictKind
{
    /// <summary>The file passed its checks and is at its final path.</summary>
    Installed,
    /// <summary>The file failed its check or vanished; it may be fetched again.</summary>
    Retry,
    /// <summary>The attempt failed; the batch ends with the error.</summary>
    Error,
    /// <summary>The transfer was stopped (pause, clear, quit); nothing is reported.</summary>
    Stopped,
}

/// <summary>How one attempt at one file ended, handed from the transfer's worker to the main thread.</summary>
public readonly record struct DownloadVerdict(DownloadVerdictKind Kind, ErrorType Type, string? Message)
{
    public static DownloadVerdict Installed => new(DownloadVerdictKind.Installed, default, null);
    public static DownloadVerdict Retry => new(DownloadVerdictKind.Retry, default, null);
    public static DownloadVerdict Stopped => new(DownloadVerdictKind.Stopped, default, null);
    public static DownloadVerdict Error(ErrorType type, string message) => new(DownloadVerdictKind.Error, type, message);
}

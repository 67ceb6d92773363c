namespace Lanternfolk.Shell.Core;

/// <summary>Reply of the activation report.</summary>
public sealed class SubmitCallInfo
{
    public int code { get; set; }
    public string? codemsg { get; set; }
}

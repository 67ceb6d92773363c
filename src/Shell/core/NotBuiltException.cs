namespace Lanternfolk.Shell.Core;

/// <summary>
/// Raised by a call whose answer would have to be made up because the service behind it is not
/// built yet; the message names the service.
/// </summary>
public sealed class NotBuiltException : InvalidOperationException
{
    public NotBuiltException(string service, string call)
        : base(call + ": not built (" + service + ")")
    {
        this.service = service;
    }

    public string service { get; }
}

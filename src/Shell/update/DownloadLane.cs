namespace Lanternfolk.Shell.Update;

/// <summary>
/// One of a batch's transfer slots as its worker sees it: where the next file comes from once a
/// file is installed, and whom to tell when the slot is given up. Both are called on the worker.
/// </summary>
internal sealed class DownloadLane
{
    private readonly Func<DownloadLane, DownloadTransfer?> _next;
    private readonly Action<DownloadLane> _ended;

    public DownloadLane(Func<DownloadLane, DownloadTransfer?> next, Action<DownloadLane> ended)
    {
        _next = next;
        _ended = ended;
    }

    /// <summary>The next file's transfer, already registered, or null to give the slot up.</summary>
    public DownloadTransfer? Next() => _next(this);

    public void Ended() => _ended(this);
}

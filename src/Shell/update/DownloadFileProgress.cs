namespace Lanternfolk.Shell.Update;

/// <summary>One file being fetched: its list path, the bytes it holds, and its listed size (-1 when unknown).</summary>
public readonly record struct DownloadFileProgress(string Path, long Done, long Total);

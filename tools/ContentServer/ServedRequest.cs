namespace Lanternfolk.ContentServer;

/// <summary>A request as it arrived: method, path and its Range header (empty without one).</summary>
public sealed record ServedRequest(string Method, string Path, string Range);

namespace Lanternfolk.Engine.Analytics;

/// <summary>One recorded analytics event.</summary>
public sealed record AnalyticsEvent(
    string Name,
    string DistinctId,
    DateTimeOffset Time,
    IReadOnlyDictionary<string, object?> Properties);

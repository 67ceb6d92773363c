using Lanternfolk.Engine.Animation;
using System.Globalization;
using System.Text.Json;

namespace Lanternfolk.Engine.Timeline;

/// <summary>
/// A sequence: tracks of clips over time, one output per track. Read from a data asset whose
/// JSON has "kind": "sequence" (format in docs/formats.md); one asset may serve many players.
/// </summary>
public sealed class TimelineAsset : Object
{
    /// <summary>The value of "kind" that marks a data asset as a sequence.</summary>
    public const string Kind = "sequence";

    private static readonly string[] s_sequenceFields = ["kind", "duration", "tracks"];
    private static readonly string[] s_trackFields = ["type", "name", "muted", "clips"];
    private static readonly string[] s_clipFields = ["start", "duration", "name", "clip", "asset", "fields"];

    private readonly List<TrackAsset> m_tracks = new();
    private double m_duration = -1;

    /// <summary>Seconds the sequence lasts: as authored, or up to the end of its last clip.</summary>
    public double duration => m_duration >= 0 ? m_duration : m_tracks.Count == 0 ? 0 : m_tracks.Max(static t => t.end);

    public IReadOnlyList<TrackAsset> GetOutputTracks() => m_tracks;

    /// <summary>One binding per track, in track order.</summary>
    public IEnumerable<PlayableBinding> outputs
    {
        get
        {
            foreach (var t in m_tracks) yield return new PlayableBinding(t);
        }
    }

    /// <summary>Whether a data asset's JSON claims to be a sequence ("kind": "sequence").</summary>
    public static bool IsSequence(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String && k.GetString() == Kind;

    /// <summary>Reads a sequence from its data asset, finding animation clips by name through <paramref name="findClip"/>.</summary>
    /// <exception cref="FormatException">The file is not a well-formed sequence; the message says where.</exception>
    public static TimelineAsset Read(DataAsset data, Func<string, AnimationClip?> findClip)
    {
        var asset = Read(data.root, findClip);
        asset.name = data.name;
        return asset;
    }

    /// <inheritdoc cref="Read(DataAsset, Func{string, AnimationClip?})"/>
    public static TimelineAsset Read(JsonElement root, Func<string, AnimationClip?> findClip)
    {
        if (!IsSequence(root)) throw new FormatException("a sequence is an object with \"kind\": \"" + Kind + "\"");
        OnlyKnown(root, s_sequenceFields, "the sequence");
        var asset = new TimelineAsset();
        if (root.TryGetProperty("duration", out var d)) asset.m_duration = Number(d, "duration", min: 0);
        if (!root.TryGetProperty("tracks", out var tracks) || tracks.ValueKind != JsonValueKind.Array)
            throw new FormatException("\"tracks\" must be a list of tracks");
        int i = 0;
        foreach (var t in tracks.EnumerateArray()) asset.m_tracks.Add(ReadTrack(t, "track " + i++, findClip));
        return asset;
    }

    private static TrackAsset ReadTrack(JsonElement t, string where, Func<string, AnimationClip?> findClip)
    {
        if (t.ValueKind != JsonValueKind.Object) throw new FormatException(where + ": a track is an object");
        OnlyKnown(t, s_trackFields, where);
        string type = Text(t, "type", where) ?? throw new FormatException(where + ": \"type\" is missing (animation, activation or playable)");
        TrackAsset track = type switch
        {
            "animation" => new AnimationTrack(),
            "activation" => new ActivationTrack(),
            "playable" => new PlayableTrack(),
            _ => throw new FormatException(where + ": unknown track type '" + type + "' (animation, activation or playable)"),
        };
        track.name = Text(t, "name", where) is { Length: > 0 } n ? n : throw new FormatException(where + ": \"name\" is missing");
        where = "track '" + track.name + "'";
        if (t.TryGetProperty("muted", out var m))
            track.muted = m.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new FormatException(where + ": \"muted\" must be true or false") };
        if (t.TryGetProperty("clips", out var clips))
        {
            if (clips.ValueKind != JsonValueKind.Array) throw new FormatException(where + ": \"clips\" must be a list");
            int i = 0;
            foreach (var c in clips.EnumerateArray()) track.AddClip(ReadClip(track, c, where + " clip " + i++, findClip));
        }
        return track;
    }

    private static TimelineClip ReadClip(TrackAsset track, JsonElement c, string where, Func<string, AnimationClip?> findClip)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new FormatException(where + ": a clip is an object");
        OnlyKnown(c, s_clipFields, where);
        double start = c.TryGetProperty("start", out var s) ? Number(s, where + ": start", min: 0) : 0;
        if (!c.TryGetProperty("duration", out var d)) throw new FormatException(where + ": \"duration\" is missing");
        double duration = Number(d, where + ": duration", min: 0);
        if (duration <= 0) throw new FormatException(where + ": duration must be above 0");
        string? display = Text(c, "name", where);
        string? clipName = Text(c, "clip", where);
        string? assetType = Text(c, "asset", where);
        bool hasFields = c.TryGetProperty("fields", out var fields);
        switch (track)
        {
            case AnimationTrack:
                if (assetType is not null || hasFields) throw new FormatException(where + ": animation clips take \"clip\", not \"asset\" or \"fields\"");
                if (string.IsNullOrEmpty(clipName)) throw new FormatException(where + ": \"clip\" (the animation's asset name) is missing");
                string bare = RuntimeAnimatorController.SlotOf(clipName);
                return new TimelineClip(start, duration, display ?? bare, new AnimationPlayableAsset(clipName, findClip(clipName)));
            case PlayableTrack:
                if (clipName is not null) throw new FormatException(where + ": custom clips take \"asset\", not \"clip\"");
                if (string.IsNullOrEmpty(assetType)) throw new FormatException(where + ": \"asset\" (the clip type) is missing");
                var asset = ClipAssetTypes.Create(assetType) ?? throw new FormatException(where + ": unknown clip type '" + assetType + "'");
                if (hasFields)
                {
                    if (fields.ValueKind != JsonValueKind.Object) throw new FormatException(where + ": \"fields\" must be an object");
                    try { asset.ReadFields(fields); }
                    catch (FormatException e) { throw new FormatException(where + ": " + e.Message, e); }
                }
                return new TimelineClip(start, duration, display ?? assetType, asset);
            default:
                if (clipName is not null || assetType is not null || hasFields) throw new FormatException(where + ": activation clips take only start, duration and name");
                return new TimelineClip(start, duration, display ?? "Active", null);
        }
    }

    private static void OnlyKnown(JsonElement o, string[] known, string where)
    {
        foreach (var p in o.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0) throw new FormatException(where + ": unknown field '" + p.Name + "' (known: " + string.Join(", ", known) + ")");
    }

    private static string? Text(JsonElement o, string field, string where)
    {
        if (!o.TryGetProperty(field, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException(where + ": \"" + field + "\" must be text");
        return v.GetString();
    }

    private static double Number(JsonElement v, string what, double min)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double x) || !double.IsFinite(x))
            throw new FormatException(what + " must be a number");
        if (x < min) throw new FormatException(what + " must be at least " + min.ToString(CultureInfo.InvariantCulture));
        return x;
    }
}

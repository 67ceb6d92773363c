using Lanternfolk.Engine.Animation;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Lanternfolk.Engine.Timeline;

/// <summary>
/// Template binder of the sequence player: "playableAsset" names a sequence data asset (read once
/// per loaded asset, so every copy of a template shares it), "bindings" maps track names to paths
/// of the objects they drive, and "playOnAwake" / "extrapolationMode" set the player.
/// </summary>
internal static class TimelineBinders
{
    private static readonly ConditionalWeakTable<DataAsset, TimelineAsset> s_read = new();

    public static void Register()
    {
        ComponentBinders.Register<PlayableDirector>(static (c, f, v) =>
        {
            switch (f)
            {
                case "playableAsset": c.playableAsset = Sequence(v.AsString()); return true;
                case "playOnAwake": c.playOnAwake = v.AsBool(); return true;
                case "extrapolationMode": c.extrapolationMode = v.AsEnum<DirectorWrapMode>(); return true;
                case "bindings":
                    if (v.element.ValueKind != JsonValueKind.Object) throw new FormatException("bindings must map track names to object paths");
                    var pairs = v.element.EnumerateObject().Select(static p => (p.Name, p.Value.GetString() ?? "")).ToList();
                    TemplateContext.AfterBuild(c, owner => Bind((PlayableDirector)owner, pairs));
                    return true;
                default: return false;
            }
        });
    }

    private static TimelineAsset? Sequence(string name)
    {
        if (name.Length == 0) return null;
        var data = TemplateContext.FindAsset<DataAsset>(name);
        if (data is null) return null;
        lock (s_read)
        {
            if (s_read.TryGetValue(data, out var done)) return done;
            var asset = TimelineAsset.Read(data, static clip => TemplateContext.FindAsset<AnimationClip>(clip));
            s_read.Add(data, asset);
            return asset;
        }
    }

    private static void Bind(PlayableDirector director, List<(string track, string path)> pairs)
    {
        var asset = director.playableAsset;
        if (asset is null) throw new InvalidOperationException("bindings need a playableAsset");
        foreach (var (trackName, path) in pairs)
        {
            var track = asset.GetOutputTracks().FirstOrDefault(t => t.name == trackName)
                ?? throw new InvalidOperationException("the sequence has no track '" + trackName + "'");
            var target = TemplateContext.FindObject(director, path);
            if (target is null) { EngineLog.Warning("sequence track '" + trackName + "': no object at '" + path + "'"); continue; }
            Object? bound = track.outputTargetType == typeof(Animator) ? target.GetComponent<Animator>() : target.gameObject;
            if (bound is null) { EngineLog.Warning("sequence track '" + trackName + "': '" + path + "' has no animator"); continue; }
            director.SetGenericBinding(track, bound);
        }
    }
}

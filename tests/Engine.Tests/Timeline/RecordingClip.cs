using System.Text.Json;

namespace Lanternfolk.Engine.Tests.Timeline;

/// <summary>A custom clip type that writes the moments its instances hear into <see cref="log"/>, tagged with its "tag" field.</summary>
public sealed class RecordingClip : PlayableClipAsset
{
    public static readonly List<string> log = new();

    public string tag = "";

    public override void ReadFields(JsonElement fields)
    {
        foreach (var p in fields.EnumerateObject())
        {
            if (p.Name != "tag") throw new FormatException("RecordingClip has no field '" + p.Name + "'");
            tag = p.Value.GetString() ?? "";
        }
    }

    public override PlayableBehaviour CreateBehaviour() => new Behaviour(tag);

    private sealed class Behaviour(string tag) : PlayableBehaviour
    {
        public override void OnGraphStart(PlayableDirector d) => log.Add("start " + tag);
        public override void OnGraphStop(PlayableDirector d) => log.Add("stop " + tag);
        public override void OnBehaviourPlay(PlayableDirector d) => log.Add("play " + tag);
        public override void OnBehaviourPause(PlayableDirector d) => log.Add("pause " + tag);
    }
}

using Lanternfolk.Engine.Animation;
using System.Text.Json;

namespace Lanternfolk.Engine.Tests.Timeline;

public sealed class SequenceFileTests
{
    static SequenceFileTests() => ClipAssetTypes.Register<RecordingClip>();

    private static TimelineAsset Read(string json) => TimelineAsset.Read(JsonDocument.Parse(json).RootElement, _ => null);

    [Fact]
    public void A_sequence_file_gives_its_tracks_clips_and_length_in_order()
    {
        var seq = Read("""
            {"kind":"sequence","tracks":[
              {"type":"animation","name":"Hero","clips":[{"start":1,"duration":1,"clip":"jump.anim"},{"start":0,"duration":1,"clip":"run.anim","name":"Run"}]},
              {"type":"activation","name":"Fx","clips":[{"start":0.5,"duration":2}]},
              {"type":"playable","name":"Events","clips":[{"duration":3,"asset":"RecordingClip","fields":{"tag":"a"}}]}]}
            """);
        Assert.Equal(["Hero", "Fx", "Events"], seq.outputs.Select(o => o.streamName));
        Assert.Equal([typeof(Animator), typeof(GameObject), null], seq.outputs.Select(o => o.outputTargetType));
        var hero = seq.GetOutputTracks()[0].GetClips();
        Assert.Equal(["Run", "jump"], hero.Select(c => c.displayName)); // time order; the file name without extension by default
        Assert.Equal("run.anim", ((AnimationPlayableAsset)hero[0].asset!).clipName);
        Assert.Equal("a", ((RecordingClip)seq.GetOutputTracks()[2].GetClips()[0].asset!).tag);
        Assert.Equal(3, seq.duration);
        Assert.Equal(1.5, Read("""{"kind":"sequence","duration":1.5,"tracks":[]}""").duration);
    }

    [Theory]
    [InlineData("""{"tracks":[]}""", "\"kind\": \"sequence\"")]
    [InlineData("""{"kind":"sequence"}""", "\"tracks\" must be a list")]
    [InlineData("""{"kind":"sequence","tracks":[],"lenght":2}""", "unknown field 'lenght'")]
    [InlineData("""{"kind":"sequence","tracks":[{"type":"audio","name":"A"}]}""", "unknown track type 'audio'")]
    [InlineData("""{"kind":"sequence","tracks":[{"type":"animation"}]}""", "track 0: \"name\" is missing")]
    [InlineData("""{"kind":"sequence","tracks":[{"type":"animation","name":"H","clips":[{"start":0,"clip":"run"}]}]}""", "track 'H' clip 0: \"duration\" is missing")]
    [InlineData("""{"kind":"sequence","tracks":[{"type":"animation","name":"H","clips":[{"duration":0,"clip":"run"}]}]}""", "duration must be above 0")]
    [InlineData("""{"kind":"sequence","tracks":[{"type":"animation","name":"H","clips":[{"start":-1,"duration":1,"clip":"run"}]}]}""", "start must be at least 0")]
    [InlineData("""{"kind":"sequence","tracks":[{"type":"animation","name":"H","clips":[{"duration":"1","clip":"run"}]}]}""", "duration must be a number")]
    [InlineData("""{"kind":"sequence","tracks":[{"type":"animation","name":"H","clips":[{"duration":1}]}]}""", "\"clip\" (the animation's asset name) is missing")]
    [InlineData("""{"kind":"sequence","tracks":[{"type":"playable","name":"E","clips":[{"duration":1,"asset":"Nope"}]}]}""", "unknown clip type 'Nope'")]
    [InlineData("""{"kind":"sequence","tracks":[{"type":"playable","name":"E","clips":[{"duration":1,"asset":"RecordingClip","fields":{"tga":"x"}}]}]}""", "RecordingClip has no field 'tga'")]
    [InlineData("""{"kind":"sequence","tracks":[{"type":"activation","name":"F","clips":[{"duration":1,"clip":"run"}]}]}""", "activation clips take only")]
    public void A_malformed_sequence_file_is_refused_saying_where(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => Read(json));
        Assert.Contains(message, e.Message);
    }
}

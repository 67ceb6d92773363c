using System.Buffers.Binary;
using Lanternfolk.Engine.Audio;
using Lanternfolk.Shell.Audio;
using Lanternfolk.Shell.Tests.Resources;

namespace Lanternfolk.Shell.Tests.Audio;

/// <summary>The settings store in memory, with every write recorded in order.</summary>
internal sealed class RecordingSoundSettings : ISoundSettings
{
    public readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    public readonly List<string> writes = new();

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? (int)v : defaultValue;
    public float GetFloat(string key, float defaultValue) => values.TryGetValue(key, out var v) ? (float)v : defaultValue;

    public void SetInt(string key, int value)
    {
        values[key] = value;
        writes.Add(key);
    }

    public void SetFloat(string key, float value)
    {
        values[key] = value;
        writes.Add(key);
    }
}

/// <summary>
/// A sound manager over the real resource manager with in-memory bundles of silent WAV clips, a
/// main camera, and the engine's silent audio backend to ask what would be heard.
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    public readonly ResourceMgrFixture Res = new();
    public readonly RecordingSoundSettings Settings = new();
    public readonly SoundManager Sound;
    public readonly GameObject Camera;

    public SoundFixture()
    {
        Camera = new GameObject("Main Camera") { tag = SoundManager.MainCameraTag };
        Camera.AddComponent<Camera>();
        Sound = new SoundManager(new ResourceSoundAssets(), Settings);
        Res.AddTemplate(ResourceSoundAssets.FollowAudioFolder + "/" + ResourceSoundAssets.FollowAudioName);
    }

    public SilentAudioBackend Silent => AudioSystem.silent ?? throw new InvalidOperationException("no silent backend");

    /// <summary>A bundle at <paramref name="resPath"/> holding one silent clip of <paramref name="seconds"/>.</summary>
    public void AddClip(string resPath, float seconds)
    {
        string name = resPath[(resPath.LastIndexOf('/') + 1)..];
        Res.Fake.files[FakeAssetBackend.CachePath(resPath)] = new AssetBundleBuilder()
            .Add(name + ".wav", AssetKind.AudioClip, Wav(seconds)).ToArray();
    }

    public int Count(string resPath) => Res.Loader.GetCite(resPath) ?? 0;

    public void Frames(int n, float seconds = 0.05f) => Res.Host.Step(seconds, n);

    public static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        int data = (int)(seconds * rate) * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    public void Dispose()
    {
        SoundManager.ShutDown();
        Res.Dispose();
    }
}

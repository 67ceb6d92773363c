namespace Lanternfolk.Shell.Audio;

/// <summary>Clips and the follow-audio template through the scripts' resource API.</summary>
public sealed class ResourceSoundAssets : ISoundAssets
{
    public const string FollowAudioFolder = "prefabs/others";
    public const string FollowAudioName = "followaudio";

    public AudioClip? LoadClip(string path) => ResourceManager.GetAudioClip(path);

    public void Release(string path) => ResourceManager.Recycle(path);

    public GameObject CreateFollowSource()
    {
        // Content without the template still gets a working follow-source.
        var go = ResourceManager.Get(FollowAudioFolder, FollowAudioName) ?? new GameObject(FollowAudioName);
        return go;
    }
}

namespace Lanternfolk.Shell.Audio;

/// <summary>Where the sound manager's clips and follow-source objects come from.</summary>
public interface ISoundAssets
{
    /// <summary>Loads a clip and holds one count on its path; null (and no count) when it does not load.</summary>
    AudioClip? LoadClip(string path);

    /// <summary>Gives back one count taken by <see cref="LoadClip"/>.</summary>
    void Release(string path);

    /// <summary>A new object for a follow-source (it may already carry its components).</summary>
    GameObject CreateFollowSource();
}

using System.Text.Json;

namespace Lanternfolk.Engine.Timeline;

/// <summary>
/// A custom clip's asset in a sequence: its authored fields, and the behaviour it makes for each
/// clip when the sequence plays. Types are named in sequence files through <see cref="ClipAssetTypes"/>.
/// </summary>
public abstract class PlayableClipAsset
{
    /// <summary>Makes the clip's live instance for one play of the sequence.</summary>
    public abstract PlayableBehaviour CreateBehaviour();

    /// <summary>Reads the clip's authored fields ("fields" of the clip in the sequence file).</summary>
    /// <exception cref="FormatException">A field the type does not know or cannot read.</exception>
    public virtual void ReadFields(JsonElement fields)
    {
        foreach (var p in fields.EnumerateObject())
            throw new FormatException(GetType().Name + " has no field '" + p.Name + "'");
    }
}

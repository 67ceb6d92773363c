namespace Lanternfolk.Shell.Tests.Scene;

/// <summary>Scene switching, scene control, camera and fog tests drive the frame loop and process-wide managers; they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene loading";
}

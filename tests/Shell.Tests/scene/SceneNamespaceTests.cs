namespace Lanternfolk.Shell.Tests.Scene;

/// <summary>
/// Scripts and tools reach these classes by their full names, so the namespaces are part of the
/// contract; looked up by name so that a move shows up as a failing test rather than a build break.
/// </summary>
public class SceneNamespaceTests
{
    [Theory]
    [InlineData("LibVokPathFinding.AStarGrid")]
    [InlineData("LibVokPathFinding.AStarGridNode")]
    [InlineData("LibVokPathFinding.AStar")]
    [InlineData("LibVokPathFinding.AStarNode")]
    [InlineData("LibVokPathFinding.SceneConst")]
    [InlineData("LibVokPathFinding.TerrainDataFile")]
    [InlineData("SceneLib.SceneMapTerrainMgr")]
    [InlineData("SceneLib.SceneManager")]
    [InlineData("SceneLib.ITerrainBytesSource")]
    [InlineData("SceneLib.ContentFolderBytesSource")]
    [InlineData("SceneLib.SceneLoadMgr")]
    [InlineData("SceneLib.SceneControl")]
    [InlineData("SceneLib.SceneFogSetting")]
    [InlineData("SceneLib.RegineFogSetting")]
    [InlineData("SceneLib.SceneFogSetting+RegionFogInfo")]
    [InlineData("CoreScripts.CameraSceneEffActiveMgr")]
    [InlineData("CoreScripts.SceneEffActiveInfo")]
    [InlineData("CoreScripts.SceneObjSmoothFollow")]
    [InlineData("CoreScripts.CameraDefaultZoom")]
    [InlineData("CoreScripts.CameraZoom")]
    [InlineData("CoreScripts.SceneCameraController")]
    public void ClassesLiveInTheirNamespaces(string fullName)
    {
        var shell = typeof(Lanternfolk.Shell.Core.GameControl).Assembly;
        Assert.NotNull(shell.GetType(fullName));
    }
}

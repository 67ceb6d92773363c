namespace Lanternfolk.Engine.Scenes;

/// <summary>An asynchronous scene load or unload queued with the scene manager.</summary>
internal sealed class SceneOperation : AsyncOperation
{
    internal readonly SceneDefinition? m_definition;
    internal readonly LoadSceneMode m_mode;
    internal readonly SceneData? m_unload;
    internal int m_framesLoading;

    public SceneOperation(SceneDefinition definition, LoadSceneMode mode)
    {
        m_definition = definition;
        m_mode = mode;
    }

    public SceneOperation(SceneData unload) { m_unload = unload; }

    internal void CompleteOperation() => Complete();
}

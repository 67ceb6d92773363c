namespace Lanternfolk.Engine.UI;

/// <summary>Something that follows a panel's render order (e.g. an effect drawn just above a widget).</summary>
public interface IUIRenderQueueSorter
{
    /// <summary>Called each time the panel has assigned render queues to its draw calls.</summary>
    void UpdateRenderQueue();
}

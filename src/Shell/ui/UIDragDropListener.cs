using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>
/// A drag-and-drop item that tells scripts when it is picked up and where it is dropped. A copy
/// made by clone-on-drag gets the source's callbacks, so it reports like the item it came from.
/// </summary>
public sealed class UIDragDropListener : UIDragDropItem
{
    public Action<GameObject>? onDragStart;
    public Action<GameObject?>? onDragDrop;

    public override UIDragDropItem? StartDragging()
    {
        if (!cloneOnDrag || !interactable || mDragging) return base.StartDragging();
        var factory = cloneFactory;
        cloneFactory = src =>
        {
            var copy = factory is not null ? factory(src) : Instantiate(src, src.transform.parent);
            if (copy.GetComponent<UIDragDropListener>() is { } l)
            {
                l.cloneFactory = factory;
                l.onDragStart = onDragStart;
                l.onDragDrop = onDragDrop;
            }
            return copy;
        };
        try { return base.StartDragging(); }
        finally { cloneFactory = factory; }
    }

    protected override void OnDragDropStart()
    {
        onDragStart?.Invoke(gameObject);
        base.OnDragDropStart();
    }

    protected override void OnDragDropRelease(GameObject? surface)
    {
        onDragDrop?.Invoke(surface);
        base.OnDragDropRelease(surface);
    }
}

namespace Lanternfolk.Engine.UI;

/// <summary>Marks a surface that drag-drop items join when dropped on it.</summary>
public sealed class UIDragDropContainer : MonoBehaviour
{
    public Transform? reparentTarget;
}

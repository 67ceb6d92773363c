namespace Lanternfolk.Shell.UI;

/// <summary>A ready-made grid cell component holding any data entry.</summary>
public sealed class AsynPhalanxItem : MonoBehaviour, IAsynPhalanxItem<object?>
{
    public object? data { get; set; }
}

namespace Lanternfolk.Shell.UI;

/// <summary>The component on a grid cell that receives the cell's data entry.</summary>
public interface IAsynPhalanxItem<TData>
{
    TData data { get; set; }
}

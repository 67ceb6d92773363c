namespace Lanternfolk.Engine.UI;

/// <summary>Base of controls made of several widgets (bars, sliders, grids, tables).</summary>
public abstract class UIWidgetContainer : MonoBehaviour { }

namespace Lanternfolk.Shell.Core;

/// <summary>The game control's restart switch.</summary>
public enum FlgSwitch
{
    None = 0,
    Clear = 1,
    Init = 2,
}

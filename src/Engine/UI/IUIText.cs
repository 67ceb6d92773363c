namespace Lanternfolk.Engine.UI;

/// <summary>A widget that shows a text (labels implement it; inputs write their display text through it).</summary>
public interface IUIText
{
    string text { get; set; }
}

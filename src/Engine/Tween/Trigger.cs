namespace Lanternfolk.Engine.Tween;

/// <summary>The UI event that makes a <see cref="UIPlayTween"/> play.</summary>
public enum Trigger
{
    OnClick,
    OnHover,
    OnPress,
    OnHoverTrue,
    OnHoverFalse,
    OnPressTrue,
    OnPressFalse,
    OnActivate,
    OnActivateTrue,
    OnActivateFalse,
    OnDoubleClick,
    OnSelect,
    OnSelectTrue,
    OnSelectFalse,
}

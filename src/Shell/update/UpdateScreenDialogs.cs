namespace Lanternfolk.Shell.Update;

/// <summary>A language change asks through the update screens' dialogs, at the depth of dialogs the running game opens.</summary>
public sealed class UpdateScreenDialogs : ILocalizationDialogs
{
    public void Confirm(string title, string message, string hint, Action onOk, Action onCancel) =>
        GameVersionBehaviour.instance.Confirm(title, message, hint, onOk, onCancel, false);

    public void Alert(string title, string message, Action onOk) =>
        GameVersionBehaviour.instance.Alert(title, message, onOk, false);
}

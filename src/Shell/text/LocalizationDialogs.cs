namespace Lanternfolk.Shell.Text;

/// <summary>
/// The two dialogs a language change shows: the language-pack question and the restart notice.
/// The update screens draw them (<c>UpdateScreenDialogs</c>); <see cref="LocalizationPendingDialogs"/>
/// logs each and keeps it open for whoever answers it (tests, runs without screens).
/// </summary>
public interface ILocalizationDialogs
{
    void Confirm(string title, string message, string hint, Action onOk, Action onCancel);

    void Alert(string title, string message, Action onOk);
}

/// <summary>A dialog waiting for its answer.</summary>
public sealed class LocalizationDialog(string title, string message, string hint, Action? onOk, Action? onCancel)
{
    private bool _answered;

    public string title { get; } = title;
    public string message { get; } = message;
    public string hint { get; } = hint;
    public bool isConfirm => onCancel is not null;
    public bool answered => _answered;

    public void Ok() => Answer(onOk);

    /// <summary>Cancel of a confirmation; an alert has only its OK.</summary>
    public void Cancel() => Answer(onCancel);

    private void Answer(Action? choice)
    {
        if (_answered) return;
        _answered = true;
        choice?.Invoke();
    }
}

/// <summary>Logs every dialog and keeps the last one open until it is answered.</summary>
public sealed class LocalizationPendingDialogs : ILocalizationDialogs
{
    public LocalizationDialog? pending { get; private set; }

    public void Confirm(string title, string message, string hint, Action onOk, Action onCancel)
    {
        GLogger.LogWarning("LocalizationManager, confirm: {0} {1} {2}", title, message, hint);
        pending = new LocalizationDialog(title, message, hint, onOk, onCancel);
    }

    public void Alert(string title, string message, Action onOk)
    {
        GLogger.LogWarning("LocalizationManager, alert: {0} {1}", title, message);
        pending = new LocalizationDialog(title, message, "", onOk, null);
    }
}

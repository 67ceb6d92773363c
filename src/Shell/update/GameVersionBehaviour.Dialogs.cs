/*
 * Shows the update flow's messages and routes button clicks back to the caller's actions. Alert
 * and Confirm obtain a panel from OpenDialog, fill its labels by child path and attach click
 * handlers. The static fields hold the open panels for every flow instance, and the close methods
 * empty them. If no panel can be made, the message is only logged and no action runs.
 */
using Lanternfolk.Engine.UI;
namespace Lanternfolk.Shell.Update;

// The two message dialogs: one button (alert) and two buttons (confirmation). Each is made once
// from its template and reused while it is open; a later call retitles it and adds its handlers.
public sealed partial class GameVersionBehaviour
{
    public const string AlertTemplate = "UI_LoadSecondTips1BtnDialog";
    public const string ConfirmTemplate = "UI_LoadSecondTips2BtnDialog";

    /// <summary>The open one-button dialog, or null.</summary>
    public static GameObject? s_goAlertPanel;

    /// <summary>The open two-button dialog, or null.</summary>
    public static GameObject? s_goConfirmPanel;

    /// <summary>A one-button dialog; OK closes it and calls <paramref name="onOk"/>.</summary>
    public void Alert(string title, string msg, Action? onOk = null, bool isupdate = true, string? txtOk = null)
    {
        var go = OpenDialog(ref s_goAlertPanel, AlertTemplate, isupdate, uiLayer2D());
        if (go is null)
        {
            GLogger.LogError("GameVersionBehaviour, alert without its dialog: {0} {1}", title, msg);
            return;
        }
        SetLabel(go, "trsContent/txt_title", title);
        SetLabel(go, "trsContent/txt_label", msg);
        // With null or empty text the button keeps the caption it has, on a new dialog the
        // template's own.
        if (!string.IsNullOrEmpty(txtOk)) SetLabel(go, "trsContent/btn_ok/txtOk", txtOk);
        // Closing comes first so that onOk can open a fresh alert. Handlers add up on a reused
        // dialog: after two calls, one OK click runs both actions, in call order.
        OnClick(go, "trsContent/btn_ok", () => { CloseAlert(go); onOk?.Invoke(); });
        // These two buttons dismiss the alert without calling onOk.
        OnClick(go, "trsContent/btnClose", () => CloseAlert(go));
        OnClick(go, "trsContent/btn_cancel", () => CloseAlert(go));
    }

    /// <summary>A two-button dialog; each button closes it and calls its action.</summary>
    public void Confirm(string title, string msg, string msg2, Action? onOk = null, Action? onCancel = null, bool isupdate = true,
        string? txtOk = null, string? txtCancle = null)
    {
        var go = OpenDialog(ref s_goConfirmPanel, ConfirmTemplate, isupdate, uiLayer2D());
        if (go is null)
        {
            GLogger.LogError("GameVersionBehaviour, confirmation without its dialog: {0} {1} {2}", title, msg, msg2);
            return;
        }
        SetLabel(go, "trsContent/txt_title", title);
        SetLabel(go, "trsContent/txt_label", msg);
        SetLabel(go, "trsContent/txt_label2", msg2);
        if (!string.IsNullOrEmpty(txtOk)) SetLabel(go, "trsContent/btn_ok/txtOk", txtOk);
        if (!string.IsNullOrEmpty(txtCancle)) SetLabel(go, "trsContent/btn_cancel/txtCancle", txtCancle);
        OnClick(go, "trsContent/btn_ok", () => { CloseConfirm(go); onOk?.Invoke(); });
        OnClick(go, "trsContent/btn_cancel", () => { CloseConfirm(go); onCancel?.Invoke(); });
    }

    private static GameObject? OpenDialog(ref GameObject? open, string template, bool isupdate, Transform? parent)
    {
        // The static field can still refer to an object destroyed elsewhere, so a null test alone
        // is not enough.
        if (open is null || open.IsDestroyed)
        {
            open = ResourceManager.Get(StartPanelGroup, template, parent, Vector3.zero, Quaternion.identity, Vector3.one);
            if (open is null) return null;
        }
        var panel = open.GetComponent<UIPanel>();
        // Set on reuse too, so the latest call decides the depth: by default 121 for the update,
        // 98 for the running game.
        if (panel is not null) panel.depth = isupdate ? alertDepth : alertDepth2;
        return open;
    }

    private static void CloseAlert(GameObject go)
    {
        // An earlier handler's action may already have opened a new alert; the field is cleared
        // only if it still holds this one.
        if (ReferenceEquals(s_goAlertPanel, go)) s_goAlertPanel = null;
        if (!go.IsDestroyed) Object.Destroy(go);
    }

    private static void CloseConfirm(GameObject go)
    {
        if (ReferenceEquals(s_goConfirmPanel, go)) s_goConfirmPanel = null;
        if (!go.IsDestroyed) Object.Destroy(go);
    }

    /// <summary>
    /// A missing child or label component is skipped silently.
    /// </summary>
    private static void SetLabel(GameObject go, string path, string text)
    {
        var t = go.transform.Find(path);
        var label = t?.GetComponent<UILabel>();
        if (label is not null) label.text = text;
    }

    // A missing button simply gets no handler.
    private static void OnClick(GameObject go, string path, Action action)
    {
        var t = go.transform.Find(path);
        if (t is null) return;
        var listener = UIEventListener.Get(t.gameObject);
        listener.onClick += _ => action();
    }
}

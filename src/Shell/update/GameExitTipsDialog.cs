using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// "Quit the game?" with OK and Cancel, opened by the SDK bridge on the back key. OK quits through
/// the bridge; Cancel closes the dialog; when it goes the bridge may open it again.
/// </summary>
public sealed class GameExitTipsDialog : MonoBehaviour
{
    public UIButton? btnOk;
    public UIButton? btnCancle;
    public UILabel? txtTitle;
    public UILabel? txtContent;

    /// <summary>What OK does: the SDK bridge's exit (the application quits).</summary>
    public static Action onExitNow { get; set; } = Application.Quit;

    /// <summary>Told when the dialog goes, so the SDK bridge can clear its open flag.</summary>
    public static Action? onClosed { get; set; }

    [NonSerialized] private UIEventListener.VoidDelegate? _ok, _cancel;

    protected override void Start()
    {
        if (btnOk is not null)
        {
            _ok = static _ => onExitNow();
            UIEventListener.Get(btnOk.gameObject).onClick += _ok;
            SetChildLabel(btnOk, LocalizationManager.GetTxtLocalize("确定"));
        }
        if (btnCancle is not null)
        {
            _cancel = _ => Destroy(gameObject);
            UIEventListener.Get(btnCancle.gameObject).onClick += _cancel;
            SetChildLabel(btnCancle, LocalizationManager.GetTxtLocalize("取消"));
        }
        if (txtTitle is not null) txtTitle.text = LocalizationManager.GetTxtLocalize("提示");
        if (txtContent is not null) txtContent.text = LocalizationManager.GetTxtLocalize("确定是否退出游戏？");
    }

    private static void SetChildLabel(UIButton button, string text)
    {
        var label = button.GetComponentInChildren<UILabel>();
        if (label is not null) label.text = text;
    }

    protected override void OnDestroy()
    {
        if (btnOk is not null && _ok is not null && !btnOk.IsDestroyed) UIEventListener.Get(btnOk.gameObject).onClick -= _ok;
        if (btnCancle is not null && _cancel is not null && !btnCancle.IsDestroyed) UIEventListener.Get(btnCancle.gameObject).onClick -= _cancel;
        onClosed?.Invoke();
    }
}

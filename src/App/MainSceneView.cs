using Lanternfolk.Engine.Text;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.App;

/// <summary>
/// What the main scene shows before the game's own screens arrive with the content: the title and
/// the shell's state (the content update's state text, then that the scripts run), as UI labels.
/// </summary>
public sealed class MainSceneView : MonoBehaviour
{
    private UILabel? _state, _account;
    private string _shown = "";
    private bool _signedIn;
    private GameObject? _dialog;

    // The UI root is there before any component's first frame: the update flow, started in the game
    // control's first frame, puts its loading screen under it.
    protected override void Awake()
    {
        var root = UIRoot.Create(1280, 720);
        DontDestroyOnLoad(root.gameObject);
        var panelGo = new GameObject("MainView") { layer = UIRoot.UILayer };
        panelGo.transform.SetParent(root.transform, false);
        panelGo.AddComponent<UIPanel>();

        var title = Label(panelGo.transform, "Title", new Vector3(0f, 120f, 0f), 64, 900);
        title.text = "Lanternfolk";
        title.applyGradient = true;
        title.gradientTop = new Color(1f, 0.92f, 0.6f);
        title.gradientBottom = new Color(1f, 0.62f, 0.2f);
        title.effectStyle = UILabel.Effect.Shadow;
        title.effectDistance = new Vector2(3f, 3f);

        var subtitle = Label(panelGo.transform, "Subtitle", new Vector3(0f, 50f, 0f), 26, 900);
        subtitle.text = "灯火之民 · [ffd27a]Lanternfolk[-]";
        subtitle.color = new Color(0.85f, 0.87f, 0.95f);

        _state = Label(panelGo.transform, "State", new Vector3(0f, -60f, 0f), 24, 1100);
        _state.color = new Color(0.75f, 0.8f, 0.9f);

        _account = Label(panelGo.transform, "Account", new Vector3(0f, 300f, 0f), 22, 1100);
        _account.color = new Color(0.7f, 0.9f, 0.75f);
        _account.text = "";
    }

    private static UILabel Label(Transform parent, string name, Vector3 position, int size, int width)
    {
        var go = new GameObject(name) { layer = UIRoot.UILayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        var label = go.AddComponent<UILabel>();
        label.fontSize = size;
        label.SetDimensions(width, size + 12);
        label.alignment = TextAlignment.Center;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        return label;
    }

    protected override void Update()
    {
        if (_state is null) return;
        var gc = GameControl.instance;
        var flow = GameVersionBehaviour.instance;
        string s = gc is not null && gc.hasInitGame ? "游戏脚本运行中 · scripts running"
            : flow.state.Length > 0 ? flow.state
            : "启动中 · starting";
        // Only touch the label when the text changes, so a steady frame allocates nothing here.
        if (!ReferenceEquals(s, _shown))
        {
            _shown = s;
            _state.text = s;
        }
        UpdateAccount();
        ReportDialog();
    }

    // The update's message dialogs go to the run log as the player read them, so a report of a
    // failed start says what the player was told.
    private void ReportDialog()
    {
        var dialog = GameVersionBehaviour.s_goAlertPanel ?? GameVersionBehaviour.s_goConfirmPanel;
        if (dialog is { IsDestroyed: true }) dialog = null;
        if (ReferenceEquals(dialog, _dialog)) return;
        _dialog = dialog;
        if (dialog is null) return;
        EngineLog.Info("dialog shown: " + LabelText(dialog, "trsContent/txt_title") + " | " + LabelText(dialog, "trsContent/txt_label"));
    }

    private static string LabelText(GameObject dialog, string path) =>
        dialog.transform.Find(path)?.GetComponent<UILabel>()?.text ?? "";

    // The channel SDK's sign-in, shown to the player with the desktop's account keys.
    private void UpdateAccount()
    {
        var sdk = Lanternfolk.Shell.Sdk.SDKTransitControl.instance;
        bool signedIn = sdk is not null && sdk.IsSdkLoginSuccess;
        if (signedIn == _signedIn || _account is null) return;
        _signedIn = signedIn;
        _account.text = signedIn
            ? "已登录 · signed in: " + sdk!.GetSdkUserName() + "   [a0a8b8](F9 换账号 · switch account, F10 退出 · log out)[-]"
            : "";
    }
}

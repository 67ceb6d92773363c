using System.Text;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// The collector: while a <see cref="GLogger"/> component lives in a scene, warnings, errors,
/// exceptions and assertions are copied into per-type files below the data folder, and the newest
/// are shown on screen.
/// </summary>
public partial class GLogger : MonoBehaviour
{
    /// <summary>Log files larger than this are deleted when the collector starts.</summary>
    public const long MaxLogFileBytes = 512000;

    /// <summary>Longest on-screen text, newest first.</summary>
    public const int MaxScreenChars = 2000;

    private static readonly List<LogData> _logs = new();
    private static readonly LogType[] _enableLogs = { LogType.Warning, LogType.Error, LogType.Exception, LogType.Assert };
    private static bool _initLoged;

    // Set while the collector writes its files, so its own failure reports are not collected
    // again (a failing disk would otherwise feed the collector forever).
    private static bool s_writing;

    private readonly StringBuilder _ts = new();

    // OnGUI runs every frame; the text only changes when records are flushed.
    private string _screenText = "";

    /// <summary>The folder "log" below the data folder.</summary>
    public static string _logPath => Application.persistentDataPath + "/log";

    /// <summary>Collected records not yet written.</summary>
    internal static int pendingCount => _logs.Count;

    /// <summary>The on-screen text, newest entry first.</summary>
    public string screenText => _screenText;

    protected override void Awake() => InitLog();

    public static void InitLog()
    {
        if (_initLoged) return;
        _initLoged = true;
        foreach (var type in _enableLogs)
        {
            string file = _logPath + "/" + type;
            if (FileKit.GetFileSize(file) > MaxLogFileBytes) FileKit.DeleteFile(file);
        }
        EngineLog.MessageReceived -= HandleLog;
        EngineLog.MessageReceived += HandleLog;
    }

    public static void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (s_writing || Array.IndexOf(_enableLogs, type) < 0) return;
        var data = ObjectPool.GetInstance<LogData>();
        data.type = type;
        data.msg = logString ?? "";
        data.stackTrace = stackTrace ?? "";
        _logs.Add(data);
    }

    protected override void OnGUI()
    {
        Color previous = GUI.color;
        GUI.color = new Color(1f, 1f, 0f, 1f);
        GUI.Label(new Rect(0f, 0f, Screen.width, Screen.height), _screenText, 22);
        GUI.color = previous;
        FlushCollected();
    }

    /// <summary>Writes the collected records to their files and puts them at the front of the on-screen text.</summary>
    internal void FlushCollected()
    {
        if (_logs.Count == 0) return;
        foreach (var data in _logs)
        {
            string file = _logPath + "/" + data.type;
            bool ok;
            s_writing = true;
            try
            {
                FileKit.CreateDirectory(_logPath);
                ok = FileKit.WriteAllText(file, data.time + "\n" + data.msg + "\n" + data.stackTrace, FileKit.utf8, append: true);
                if (!ok) LogError("log file append failed: {0}", file);
            }
            finally
            {
                s_writing = false;
            }
            _ts.Insert(0, data.type + ":" + data.msg);
            if (_ts.Length > MaxScreenChars) _ts.Length = MaxScreenChars;
            ObjectPool.ReturnInstance(data);
        }
        _logs.Clear();
        _screenText = _ts.ToString();
    }

    /// <summary>Stops collecting and drops pending records (tests; a restart of the engine).</summary>
    internal static void ResetCollector()
    {
        EngineLog.MessageReceived -= HandleLog;
        foreach (var d in _logs) ObjectPool.ReturnInstance(d);
        _logs.Clear();
        _initLoged = false;
        s_writing = false;
    }
}

namespace Lanternfolk.Engine.Tests;

/// <summary>A script that writes every notice it receives to a shared log, prefixed with its label.</summary>
public class Recorder : MonoBehaviour
{
    public static readonly List<string> Log = new();
    public string label = "r";

    private void Add(string what) => Log.Add(label + ":" + what);

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationQuit() => Add("OnApplicationQuit");
    protected override void OnApplicationFocus(bool hasFocus) => Add("Focus " + hasFocus);
    protected override void OnApplicationPause(bool pauseStatus) => Add("Pause " + pauseStatus);
    protected override void OnLevelWasLoaded(int level) => Add("Level " + level);
}

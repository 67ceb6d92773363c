using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Script;

/// <summary>
/// A screen whose behaviour lives in scripts: forwards the panel's lifecycle to the functions
/// registered under "Start", "OnEnable", "OnDisable", "OnDestroy" and "OnRecycle", and hands scripts
/// the child objects and widgets that the screen's template wired into its four lists.
/// </summary>
public class LuaUIPanel : LuaBehaviour
{
    public bool canPool;
    public GameObject?[]? _injectedObjectList;
    public UILabel?[]? _injectedUILabelList;
    public UIInput?[]? _injectedUIInputList;
    public UIButton?[]? _injectedUIButtonList;
    public string _luaScriptName = "";
    public string _resPath = "";
    public string _openNote = "";
    public string _closeNote = "";

    public UILabel? GetUILabel(string strName) => First(_injectedUILabelList, strName);
    public UIButton? GetUIButton(string strName) => First(_injectedUIButtonList, strName);
    public UIInput? GetUIInput(string strName) => First(_injectedUIInputList, strName);
    public GameObject? GetInjectedObject(string strName) => First(_injectedObjectList, strName);

    private static T? First<T>(T?[]? list, string name) where T : Engine.Objects.Object
    {
        if (list is null) return null;
        foreach (var e in list)
            if (e is not null && !e.IsDestroyed && e.name == name) return e;
        return null;
    }

    public void SetLuaScriptName(string luaScriptName, string resPath, string openNote, string closeNote)
    {
        _luaScriptName = luaScriptName;
        _resPath = resPath;
        _openNote = openNote;
        _closeNote = closeNote;
    }

    /// <summary>Called just before the panel's object goes back to the resource layer for reuse.</summary>
    public void OnRecycle() => CallLuaFunction("OnRecycle");

    public void DisposeInjectedObjes()
    {
        if (_injectedObjectList is not null) Array.Clear(_injectedObjectList);
        if (_injectedUILabelList is not null) Array.Clear(_injectedUILabelList);
        if (_injectedUIInputList is not null) Array.Clear(_injectedUIInputList);
        if (_injectedUIButtonList is not null) Array.Clear(_injectedUIButtonList);
        _injectedObjectList = null;
        _injectedUILabelList = null;
        _injectedUIInputList = null;
        _injectedUIButtonList = null;
    }

    protected override void OnEnable() => CallLuaFunction("OnEnable");

    protected override void Start() => CallLuaFunction("Start");

    protected override void OnDisable() => CallLuaFunction("OnDisable");

    protected override void OnDestroy()
    {
        try { CallLuaFunction("OnDestroy"); }
        finally
        {
            ReleaseAll();
            DisposeInjectedObjes();
        }
    }
}

/*
 * Rescales the children of this object when the list reports a newly centred item, matching them
 * by name. Awake hooks OnCenter to the list, and nowObjName remembers the last name handled.
 */
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>Highlights the centred item of a centre-on-child list: full size with its selection mark, the others smaller.</summary>
public sealed class UIMotionAnimation : MonoBehaviour
{
    private static readonly Vector3 s_small = new(0.9f, 0.9f, 0.9f);

    public MyUICenterOnChild? centerOnChild;
    [NonSerialized] public string nowObjName = "";

    protected override void Awake()
    {
        if (centerOnChild is not null) centerOnChild.onCenter = OnCenter;
    }

    internal void OnCenter(GameObject centered)
    {
        // Names decide identity: centring another item with the same name does nothing, and
        // siblings sharing it are all highlighted.
        if (centered is null || centered.name == nowObjName) return;
        nowObjName = centered.name;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            bool on = child.name == nowObjName;
            child.localScale = on ? Vector3.one : s_small;
            child.Find("imgSelect")?.gameObject.SetActive(on);
            child.Find("imgBg")?.gameObject.SetActive(!on);
        }
    }
}

using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Resources;

public static partial class ResourceMgr
{
    /// <summary>A queued instantiation: the template and where its copy goes.</summary>
    public sealed class LoadInfo : IBaseObject
    {
        public string path = "";
        public Action<GameObject?>? onComplete;
        public EObject? prefab;
        public Transform? parent;
        public Vector3 localPosition;
        public Quaternion localRotation = Quaternion.identity;
        public Vector3 localScale = Vector3.one;

        public void Clear()
        {
            path = "";
            onComplete = null;
            prefab = null;
            parent = null;
            localPosition = Vector3.zero;
            localRotation = Quaternion.identity;
            localScale = Vector3.one;
        }
    }
}

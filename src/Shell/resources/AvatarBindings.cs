using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Resources;

/// <summary>What scripts reach of the avatar assembly, as "LibVokResources.AvatarMgr" with its members' own names.</summary>
public static class AvatarBindings
{
    public static void Register(LuaState state)
    {
        state.RegisterClass<AvatarMgr>("LibVokResources.AvatarMgr")
            .StaticMethod("InitBoxCollider", (GameObject? go, Renderer? r) => AvatarMgr.InitBoxCollider(go, r))
            .StaticMethod("ResetSkinnedMeshRenderer", (SkinnedMeshRenderer? r) => AvatarMgr.ResetSkinnedMeshRenderer(r))
            .Method("SetSkeleton", (AvatarMgr a, GameObject? skeleton) => a.SetSkeleton(skeleton))
            .Method("ChangeSkinnedMesh", (AvatarMgr a, string name, GameObject? prefab, bool generate) => a.ChangeSkinnedMesh(name, prefab, generate))
            .Method("ChangeSkinnedMesh", (AvatarMgr a, string name, string resDir, string prefabName, bool generate) => a.ChangeSkinnedMesh(name, resDir, prefabName, generate))
            .Method("RemoveSkinMeshInfo", (AvatarMgr a, string name, bool generate) => a.RemoveSkinMeshInfo(name, generate))
            .Method("Generate", (AvatarMgr a) => a.Generate())
            .StaticMethod("AddStayAnim", (string? stayAnim) => AvatarMgr.AddStayAnim(stayAnim))
            .Method("SetAnimation", (AvatarMgr a, Animator? animator, string? dir) => a.SetAnimation(animator, dir))
            .Method("PlayAnimation", (AvatarMgr a, string name) => a.PlayAnimation(name))
            .Method("PlayAnimation", (AvatarMgr a, string name, string? linkAni) => a.PlayAnimation(name, linkAni ?? ""))
            .Method("IsAniDoPlay", (AvatarMgr a, string name) => a.IsAniDoPlay(name))
            .Method("IsAniPlayimg", (AvatarMgr a, string name) => a.IsAniPlayimg(name))
            .Method("GetCurAniLength", (AvatarMgr a) => a.GetCurAniLength())
            .Method("GetCurAniNormalizedTime", (AvatarMgr a) => a.GetCurAniNormalizedTime())
            .Method("LoadAnimation", (AvatarMgr a, string name) => a.LoadAnimation(name))
            .StaticMethod("Clear", () => AvatarMgr.Clear())
            .StaticMethod("Clear", (string dir) => AvatarMgr.Clear(dir))
            .Property("onEnable", a => a.onEnable, (a, v) => a.onEnable = v)
            .StaticProperty("stayAnimTypes", () => AvatarMgr.stayAnimTypes, v => AvatarMgr.stayAnimTypes = v ?? []);
    }
}

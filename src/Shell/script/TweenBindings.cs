using Lanternfolk.Engine.Tween;
using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Script;

/// <summary>The tweening package's tweens and sequences as scripts use them (most come from <c>Tween2Lua</c>).</summary>
public static class TweenBindings
{
    public static void Register(LuaState state)
    {
        state.RegisterEnum<Ease>("Ease");
        state.RegisterEnum<LoopType>("LoopType");

        state.RegisterClass<Tween>("Tween")
            .Method("Kill", (Tween t) => t.Kill())
            .Method("Kill", (Tween t, bool complete) => t.Kill(complete))
            .Method("Pause", (Tween t) => t.Pause())
            .Method("Play", (Tween t) => t.Play())
            .Method("Restart", (Tween t) => t.Restart())
            .Method("Complete", (Tween t) => t.Complete())
            .Method("PlayForward", (Tween t) => t.PlayForward())
            .Method("PlayBackwards", (Tween t) => t.PlayBackwards())
            .Method("IsActive", (Tween t) => t.IsActive())
            .Method("IsPlaying", (Tween t) => t.IsPlaying())
            .Method("IsComplete", (Tween t) => t.IsComplete())
            .Method("SetEase", (Tween t, Ease e) => t.SetEase(e))
            .Method("SetLoops", (Tween t, int n) => t.SetLoops(n))
            .Method("SetLoops", (Tween t, int n, LoopType lt) => t.SetLoops(n, lt))
            .Method("SetDelay", (Tween t, float d) => t.SetDelay(d))
            .Method("SetId", (Tween t, string id) => t.SetId(id))
            .Method("SetUpdate", (Tween t, bool independent) => t.SetUpdate(independent))
            .Method("OnComplete", (Tween t, TweenCallback? cb) => t.OnComplete(cb))
            .Method("OnUpdate", (Tween t, TweenCallback? cb) => t.OnUpdate(cb))
            .Method("OnKill", (Tween t, TweenCallback? cb) => t.OnKill(cb))
            .Property("timeScale", t => t.timeScale, (t, v) => t.timeScale = v);
        state.RegisterClass<Tweener, Tween>("Tweener")
            .Method("SetRelative", (Tweener t) => t.SetRelative());
        state.RegisterClass<Sequence, Tween>("Sequence")
            .Method("Append", (Sequence s, Tween t) => s.Append(t))
            .Method("Join", (Sequence s, Tween t) => s.Join(t))
            .Method("Insert", (Sequence s, float at, Tween t) => s.Insert(at, t))
            .Method("AppendInterval", (Sequence s, float d) => s.AppendInterval(d))
            .Method("AppendCallback", (Sequence s, TweenCallback cb) => s.AppendCallback(cb));

        state.RegisterStaticClass("DOTween")
            .StaticMethod("Sequence", () => DOTween.Sequence())
            .StaticMethod("Kill", (string id) => DOTween.Kill(id))
            .StaticMethod("KillAll", () => DOTween.KillAll())
            .StaticMethod("To", (TweenCallback<float> setter, float from, float to, float duration) => DOTween.To(setter, from, to, duration))
            .StaticMethod("DelayedCall", (float delay, TweenCallback cb) => DOVirtual.DelayedCall(delay, cb))
            .StaticMethod("TotalPlayingTweens", () => DOTween.TotalPlayingTweens())
            .StaticProperty("timeScale", () => DOTween.timeScale, v => DOTween.timeScale = v);
    }
}

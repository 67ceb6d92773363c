namespace Lanternfolk.Engine.Tween;

/// <summary>
/// The one component that advances the tweens: normal ones in the update notice, late ones in the
/// late update, fixed ones in each fixed step. It lives on a hidden object that survives scene loads.
/// </summary>
public sealed class DOTweenDriver : MonoBehaviour
{
    protected override void Update() =>
        TweenManager.Update(UpdateType.Normal, Time.deltaTime * DOTween.timeScale, Time.unscaledDeltaTime * DOTween.timeScale);

    protected override void LateUpdate() =>
        TweenManager.Update(UpdateType.Late, Time.deltaTime * DOTween.timeScale, Time.unscaledDeltaTime * DOTween.timeScale);

    protected override void FixedUpdate() =>
        TweenManager.Update(UpdateType.Fixed, Time.fixedDeltaTime * DOTween.timeScale, Time.fixedDeltaTime * DOTween.timeScale);
}

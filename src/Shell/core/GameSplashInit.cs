using System.Collections;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// The first scene's component: shows the splash images one after another with half-second
/// fades, then loads "MainScene".
/// </summary>
public sealed class GameSplashInit : MonoBehaviour
{
    public const string MainSceneName = "MainScene";
    public const float FadeSeconds = 0.5f;

    /// <summary>The full-screen texture widget that shows the images.</summary>
    public ScreenQuad? texture;

    public SplashImg[]? splash_img;

    private Coroutine? _fade;

    /// <summary>Images shown so far in the running sequence.</summary>
    public int shownCount { get; private set; }

    protected override void Awake()
    {
        if (splash_img is null || texture is null) return;
        // Every present image is assigned in order, so the last one is what shows before the sequence starts.
        foreach (var s in splash_img)
            if (s.img is not null) texture.texture = s.img;
    }

    protected override void Start() => StartCoroutine(Splash());

    /// <summary>Runs the same sequence again.</summary>
    public void DelayGotoInitMainScene() => StartCoroutine(Splash());

    private IEnumerator Splash()
    {
        shownCount = 0;
        if (splash_img is not null)
        {
            foreach (var s in splash_img)
            {
                if (s.img is null) continue;
                if (shownCount == 0)
                {
                    SetAlpha(0f);
                }
                else
                {
                    FadeTo(0f);
                    yield return new WaitForSeconds(FadeSeconds);
                }
                FadeTo(1f);
                if (texture is not null) texture.texture = s.img;
                shownCount++;
                yield return new WaitForSeconds(s.time);
            }
        }
        var op = SceneManager.LoadSceneAsync(MainSceneName, LoadSceneMode.Single);
        if (op is not null) yield return op;
    }

    private void SetAlpha(float a)
    {
        if (texture is null) return;
        var c = texture.color;
        c.a = a;
        texture.color = c;
    }

    private void FadeTo(float target)
    {
        if (_fade is not null) StopCoroutine(_fade);
        _fade = StartCoroutine(Fade(target));
    }

    // Linear alpha fade over half a second.
    private IEnumerator Fade(float target)
    {
        if (texture is null) yield break;
        float from = texture.color.a, t = 0f;
        while (t < FadeSeconds)
        {
            t += Time.deltaTime;
            SetAlpha(Mathf.Lerp(from, target, t / FadeSeconds));
            yield return null;
        }
        SetAlpha(target);
        _fade = null;
    }
}

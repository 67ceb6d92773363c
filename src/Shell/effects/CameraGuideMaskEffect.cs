using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Core;
using CoreScripts.Utilities;

namespace Lanternfolk.Shell.Effects;

/// <summary>
/// The tutorial guide's highlighting. It sits on the main interface camera: after that camera's
/// frame it dims the whole screen with a full-screen quad, then renders its own camera, which draws
/// only the "UIGuide" layer (the marked targets) over the dim. While it is on, touches reach the
/// interface only through its own event camera, so only the targets can be pressed.
/// </summary>
public sealed class CameraGuideMaskEffect : PostRenderEffectBase
{
    public const string DimShaderName = ScreenEffectShaders.GuideDim;
    public const string TransparentShaderName = ScreenEffectShaders.GuideTransparent;
    public const string RigObjectName = "CameraGuideMaskEffect";

    /// <summary>Mask alphas up to this choose the transparent mask (the guide still blocks touches).</summary>
    private const float TransparentAlphaLimit = 0.1f;

    public static CameraGuideMaskEffect? instance
    {
        get => ShellRuntime.current.guideMaskEffect is { IsDestroyed: false } e ? e : null;
        private set => ShellRuntime.current.guideMaskEffect = value;
    }

    public Camera? _uiCamera;
    public UICamera? _uiUICamera;
    public Camera? _guideMaskCamera;
    public UICamera? _guideMaskUICamera;
    public int uiUICameraLayerMask;
    public Material? _maskMat;
    public GameObject?[]? _goGuideTargets;
    public bool _useGuideMask = true;
    public GameObject? _guideMaskEffectRoot;
    public float _fCameraDepth = -100f;
    public float _fNearClipPlane = -28f;
    public float _fFarClipPlane = -8f;

    private bool _savedMask;

    public static void ApplyGuideMaskEffect(IReadOnlyList<GameObject?>? guideTargets, bool useGuideMask) =>
        ApplyGuideMaskEffect(guideTargets, useGuideMask, 0.3f);

    public static void ApplyGuideMaskEffect(IReadOnlyList<GameObject?>? guideTargets, bool useGuideMask, float fMaskAlpha)
    {
        var effect = instance;
        if (effect is null)
        {
            var uiCamera = WidgetUtils.GetMainUICamera();
            if (uiCamera is null)
            {
                EngineLog.Warning("guide mask: no main interface camera");
                return;
            }
            effect = uiCamera.gameObject.AddComponent<CameraGuideMaskEffect>();
            instance = effect;
        }
        var targets = new GameObject?[guideTargets?.Count ?? 0];
        for (int i = 0; i < targets.Length; i++) targets[i] = guideTargets![i];
        effect.InitEffect(targets, useGuideMask, fMaskAlpha);
    }

    public static void StopGuideMaskEffect()
    {
        var effect = instance;
        if (effect is null) return;
        effect.enabled = false;
        DestroyImmediate(effect);
        instance = null;
    }

    private void InitEffect(GameObject?[] targets, bool useGuideMask, float fMaskAlpha)
    {
        _useGuideMask = useGuideMask;
        RemoveTargetMarkers();
        _goGuideTargets = targets;
        foreach (var go in targets)
            if (go is { IsDestroyed: false } && go.GetComponent<GuideWidgetTargetObject>() is null)
                go.AddComponent<GuideWidgetTargetObject>();
        // The alpha only picks the shader; the first material is kept for the guide's whole run.
        if (_maskMat is null && ScreenEffectShaders.Find(fMaskAlpha > TransparentAlphaLimit ? DimShaderName : TransparentShaderName) is { } shader)
            _maskMat = new Material(shader) { hideFlags = HideFlags.HideAndDontSave };
    }

    private void RemoveTargetMarkers()
    {
        if (_goGuideTargets is null) return;
        foreach (var go in _goGuideTargets)
            if (go is { IsDestroyed: false } && go.GetComponent<GuideWidgetTargetObject>() is { } marker)
                DestroyImmediate(marker);
    }

    protected override void Awake()
    {
        _uiUICamera = WidgetUtils.GetMainUICamera() ?? GetComponent<UICamera>();
        _uiCamera = _uiUICamera?.cachedCamera ?? GetComponent<Camera>();
        BuildRig();
    }

    /// <summary>The hidden object with the guide's camera, beside the interface camera.</summary>
    private void BuildRig()
    {
        if (_guideMaskEffectRoot is { IsDestroyed: false } || _uiCamera is null) return;
        var root = new GameObject(RigObjectName) { hideFlags = HideFlags.HideAndDontSave };
        root.SetActive(false);
        var camT = _uiCamera.transform;
        root.transform.SetParent(camT.parent, false);
        CopyPlacement(camT, root.transform);
        var cam = root.AddComponent<Camera>();
        CopySettings(_uiCamera, cam);
        // Drawn only when the effect asks, after the dim.
        cam.enabled = false;
        _guideMaskCamera = cam;
        _guideMaskUICamera = root.AddComponent<UICamera>();
        if (_uiUICamera is not null) CopyEventSettings(_uiUICamera, _guideMaskUICamera);
        _guideMaskUICamera.eventReceiverMask = 0;
        _guideMaskEffectRoot = root;
        root.SetActive(true);
    }

    protected override void OnEnable()
    {
        // Disabling tore the rig down; a re-enabled effect needs its camera and touches back.
        BuildRig();
        if (_uiUICamera is not null && !_savedMask)
        {
            uiUICameraLayerMask = _uiUICamera.eventReceiverMask;
            _savedMask = true;
            _uiUICamera.eventReceiverMask = 0;
        }
        if (_guideMaskUICamera is not null) _guideMaskUICamera.eventReceiverMask = uiUICameraLayerMask;
        if (_uiCamera is not null) AddPostRenderEffect(_uiCamera, PostRenderPriority.GuideMaskEffect);
    }

    protected override void Update()
    {
        if (_uiCamera is null || _uiCamera.IsDestroyed || _guideMaskEffectRoot is not { IsDestroyed: false } root || _guideMaskCamera is null) return;
        CopyPlacement(_uiCamera.transform, root.transform);
        CopySettings(_uiCamera, _guideMaskCamera);
    }

    protected override void OnDisable()
    {
        if (_uiUICamera is { IsDestroyed: false } && _savedMask) _uiUICamera.eventReceiverMask = uiUICameraLayerMask;
        _savedMask = false;
        RemoveTargetMarkers();
        if (_guideMaskEffectRoot is { IsDestroyed: false }) DestroyImmediate(_guideMaskEffectRoot);
        _guideMaskEffectRoot = null;
        _guideMaskCamera = null;
        _guideMaskUICamera = null;
        if (_maskMat is not null) DestroyImmediate(_maskMat);
        _maskMat = null;
        DelPostRenderEffect();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ShellRuntime.current.guideMaskEffect, this)) instance = null;
    }

    protected override void DoPostRender()
    {
        if (_useGuideMask && _maskMat is { IsDestroyed: false } mat && mat.SetPass(0))
        {
            GL.PushMatrix();
            GL.LoadOrtho();
            GL.Begin(GL.QUADS);
            GL.TexCoord2(0f, 0f); GL.Vertex3(0f, 0f, 0.1f);
            GL.TexCoord2(1f, 0f); GL.Vertex3(1f, 0f, 0.1f);
            GL.TexCoord2(1f, 1f); GL.Vertex3(1f, 1f, 0.1f);
            GL.TexCoord2(0f, 1f); GL.Vertex3(0f, 1f, 0.1f);
            GL.End();
            GL.PopMatrix();
        }
        // The targets, drawn again over the dim.
        if (_guideMaskCamera is { IsDestroyed: false } cam) cam.Render();
    }

    private static void CopyPlacement(Transform from, Transform to)
    {
        to.localPosition = from.localPosition;
        to.localRotation = from.localRotation;
        to.localScale = from.localScale;
    }

    /// <summary>The interface camera's settings, then the guide camera's own depth, planes, clearing and layer.</summary>
    private void CopySettings(Camera from, Camera to)
    {
        to.clearFlags = from.clearFlags;
        to.backgroundColor = from.backgroundColor;
        to.orthographic = from.orthographic;
        to.orthographicSize = from.orthographicSize;
        to.fieldOfView = from.fieldOfView;
        to.rect = from.rect;
        to.depthTextureMode = from.depthTextureMode;
        to.depth = _fCameraDepth;
        to.nearClipPlane = _fNearClipPlane;
        to.farClipPlane = _fFarClipPlane;
        to.clearFlags = CameraClearFlags.Nothing;
        // Only the marked targets are drawn over the dim and take touches.
        int guide = ShellLayers.NameToLayer(ShellLayers.UIGuide);
        to.cullingMask = guide >= 0 ? 1 << guide : 0;
    }

    private static void CopyEventSettings(UICamera from, UICamera to)
    {
        to.useMouse = from.useMouse;
        to.useTouch = from.useTouch;
        to.useKeyboard = from.useKeyboard;
        to.mouseDragThreshold = from.mouseDragThreshold;
        to.mouseClickThreshold = from.mouseClickThreshold;
        to.touchDragThreshold = from.touchDragThreshold;
        to.touchClickThreshold = from.touchClickThreshold;
        to.tooltipDelay = from.tooltipDelay;
    }
}

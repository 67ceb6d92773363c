using BenchmarkDotNet.Attributes;
using CoreScripts;
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Core;

namespace Lanternfolk.Bench.Scene;

/// <summary>
/// The effect activation pass over 512 registered objects (the default limit) spread on a ring round
/// the camera, which turns 1° per frame, so each frame some objects leave the view and others
/// come into it. Half of the objects are registered as moving (their bounds follow them).
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class EffectActivationBench
{
    public const int Objects = 512;
    private const int Frames = 1000;

    private EngineHost _host = null!;
    private Camera _camera = null!;
    private float _yaw;

    [GlobalSetup]
    public void Setup()
    {
        GLogger.level = LogLevel.OFF;
        _host = new EngineHost(new HeadlessBackend(1280, 720, rasterize: false));
        _camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        _camera.farClipPlane = 200f;
        CameraSceneEffActiveMgr.Clear();
        CameraSceneEffActiveMgr.SetCamera(_camera);
        for (int i = 0; i < Objects; i++)
        {
            float a = i * MathF.PI * 2f / Objects;
            var go = new GameObject("fx" + (i % 16));
            go.transform.position = new Vector3(MathF.Sin(a) * 40f, 0f, MathF.Cos(a) * 40f);
            CameraSceneEffActiveMgr.AddActive(go, 1, canMove: i % 2 == 0, fParam: 0f);
        }
        // Settle the first answers, so the measured frames see the steady share of changes.
        CameraSceneEffActiveMgr.Update(1);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Pass()
    {
        for (int i = 0; i < Frames; i++)
        {
            _yaw = (_yaw + 1f) % 360f;
            _camera.transform.rotation = Quaternion.Euler(0f, _yaw, 0f);
            CameraSceneEffActiveMgr.Update(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (CameraSceneEffActiveMgr.count != Objects) throw new InvalidOperationException("entries were lost during the run");
        CameraSceneEffActiveMgr.Clear();
        _host.Dispose();
    }
}

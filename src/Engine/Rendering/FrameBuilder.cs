using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.Rendering;

/// <summary>Frame step 9's engine side: orders cameras and graphics and fills the frame's draw work.</summary>
internal sealed class FrameBuilder
{
    private Camera[] m_cameras = new Camera[8];
    private Graphic[] m_graphics = new Graphic[64];
    private readonly Plane[] m_planes = new Plane[6];
    private int m_visit;

    private readonly SoftwareRenderer m_software = new();
    private readonly List<RenderTexture> m_frameTemps = new(4);
    private readonly List<MonoBehaviour> m_effects = new(4);

    public void Build(RenderFrame frame)
    {
        // The screen pictures of the last frame have been shown by now.
        foreach (var t in m_frameTemps) RenderTexture.ReleaseTemporary(t);
        m_frameTemps.Clear();
        frame.Begin(Screen.width, Screen.height);
        frame.lighting = Lighting();
        var renderers = World.s_renderers;
        for (int i = 0; i < renderers.Count; i++) renderers[i].isVisible = false;
        int cams = CollectCameras();
        for (int i = 0; i < cams; i++)
        {
            var cam = m_cameras[i];
            m_cameras[i] = null!;
            if (!cam.isActiveAndEnabled) continue;
            RenderCamera(frame, cam, cam.replacementShader, cam.replacementTag, onDemand: false);
        }
        // Blits and GL quads made to the screen outside any camera go over the cameras.
        if (ScreenOverlay.TakeFrame() is { } overlay)
        {
            int first = frame.commands.Count;
            frame.commands.DrawTexture(new Rect(0f, 0f, Screen.width, Screen.height), overlay.displayTexture, Color.white);
            frame.AddPass(new RenderPass
            {
                camera = null, clearFlags = CameraClearFlags.Nothing,
                viewport = new Rect(0f, 0f, Screen.width, Screen.height), firstCommand = first, commandCount = 1,
            });
        }
        // Immediate-mode drawing goes over everything.
        int guiFirst = frame.commands.Count;
        GUI.Begin(frame.commands);
        World.RunGUI();
        GUI.End();
        // The window's own brightness (a desktop cannot dim the display itself) covers everything.
        float dim = 1f - Screen.brightness;
        if (dim > 0f) frame.commands.FillRect(new Rect(0f, 0f, Screen.width, Screen.height), new Color(0f, 0f, 0f, dim));
        if (frame.commands.Count > guiFirst)
            frame.AddPass(new RenderPass
            {
                camera = null,
                clearFlags = CameraClearFlags.Nothing,
                viewport = new Rect(0f, 0f, Screen.width, Screen.height),
                firstCommand = guiFirst,
                commandCount = frame.commands.Count - guiFirst,
            });
    }

    private static FrameBuilder? s_onDemand;
    private static RenderFrame? s_onDemandFrame;

    /// <summary>A render asked for by a script (<see cref="Camera.Render"/>), outside the frame's camera order.</summary>
    internal static void RenderNow(Camera cam, Shader? replacement, string? tag)
    {
        if (cam.IsDestroyed) return;
        var builder = s_onDemand ??= new FrameBuilder();
        // A render asked for inside another on-demand render gets a frame of its own.
        var frame = s_onDemandFrame ?? new RenderFrame();
        s_onDemandFrame = null;
        try
        {
            frame.Begin(Screen.width, Screen.height);
            frame.lighting = Lighting();
            builder.RenderCamera(frame, cam, replacement ?? cam.replacementShader, replacement is null ? cam.replacementTag : tag, onDemand: true);
        }
        finally
        {
            frame.Begin(0, 0);
            s_onDemandFrame = frame;
        }
    }

    /// <summary>
    /// One camera: its notices, what it sees, and where its picture goes. A camera with a target,
    /// image effects or a replacement shader is drawn on the CPU into a picture (its target, or one
    /// shown on the screen); the others go to the backend as a pass.
    /// </summary>
    private void RenderCamera(RenderFrame frame, Camera cam, Shader? replacement, string? tag, bool onDemand)
    {
        NotifyCameraScripts(cam, Notices.OnPreCull);
        Camera.RaisePreCull(cam);
        NotifyCameraScripts(cam, Notices.OnPreRender);
        Camera.RaisePreRender(cam);
        int firstMesh = frame.meshCount;
        Collect3D(frame, cam);
        int first = frame.commands.Count;
        int n = CollectGraphics(cam.cullingMask);
        for (int g = 0; g < n; g++)
        {
            try { m_graphics[g].Draw(frame.commands, cam.cullingMask); }
            catch (Exception e) { EngineLog.Exception(e); }
            m_graphics[g] = null!;
        }
        CollectEffects(cam);
        RenderTexture? target = cam.targetTexture;
        if (target is null && onDemand) target = ScreenOverlay.Target();
        Rect pr = cam.pixelRect;
        if (target is not null || m_effects.Count > 0 || replacement is not null)
        {
            DrawToPicture(frame, cam, target, replacement, tag, firstMesh, first);
        }
        else
        {
            var sky = cam.clearFlags == CameraClearFlags.Skybox ? cam.GetComponent<Skybox>() : null;
            bool hasSky = sky is { isActiveAndEnabled: true, material: not null };
            var (skyTop, skyBottom) = hasSky ? Skybox.Colors(sky!.material!) : (default, default);
            frame.AddPass(new RenderPass
            {
                firstMesh = firstMesh,
                meshCount = frame.meshCount - firstMesh,
                view = View(cam),
                hasSky = hasSky,
                skyTop = skyTop,
                skyBottom = skyBottom,
                camera = cam,
                clearFlags = cam.clearFlags,
                backgroundColor = cam.backgroundColor,
                viewport = new Rect(pr.x, Screen.height - pr.y - pr.height, pr.width, pr.height),
                firstCommand = first,
                commandCount = frame.commands.Count - first,
            });
            NotifyCameraScripts(cam, Notices.OnPostRender);
            Camera.RaisePostRender(cam);
        }
        m_effects.Clear();
    }

    private void DrawToPicture(RenderFrame frame, Camera cam, RenderTexture? target, Shader? replacement, string? tag, int firstMesh, int first)
    {
        Rect pr = cam.pixelRect;
        int pw = Math.Max(1, (int)pr.width), ph = Math.Max(1, (int)pr.height);
        // Effects read the whole camera picture; without them the camera draws straight into its target's viewport.
        RenderTexture drawInto;
        Rect viewport;
        if (target is not null && m_effects.Count == 0)
        {
            drawInto = target;
            viewport = new Rect(pr.x, target.allocatedSize.height - pr.y - pr.height, pr.width, pr.height);
        }
        else
        {
            drawInto = RenderTexture.GetTemporary(pw, ph, 24);
            viewport = new Rect(0f, 0f, pw, ph);
        }
        m_software.Draw(new SoftwareRenderer.Request
        {
            target = drawInto, viewport = viewport, clearFlags = cam.clearFlags, backgroundColor = cam.backgroundColor,
            view = View(cam), frame = frame, firstMesh = firstMesh, meshCount = frame.meshCount - firstMesh,
            firstCommand = first, commandCount = frame.commands.Count - first,
            replacement = replacement, replacementTag = tag,
        });
        frame.TruncateMeshes(firstMesh);
        frame.commands.Truncate(first);
        NotifyCameraScripts(cam, Notices.OnPostRender);
        Camera.RaisePostRender(cam);
        if (m_effects.Count == 0)
        {
            if (target is null) ShowOnScreen(frame, cam, drawInto);
            return;
        }
        RenderTexture output = target is not null && target.allocatedSize == (pw, ph) ? target : RenderTexture.GetTemporary(pw, ph, 0);
        RunEffects(drawInto, output);
        if (target is null) ShowOnScreen(frame, cam, output);
        else if (!ReferenceEquals(output, target))
        {
            // A camera drawing into part of its target: the finished picture goes into that part.
            CopyInto(output, target, pr);
            RenderTexture.ReleaseTemporary(output);
        }
    }

    /// <summary>The camera's image effects in component order, each one's output the next one's input.</summary>
    private void RunEffects(RenderTexture picture, RenderTexture output)
    {
        var saved = Graphics.s_cameraOutput;
        Graphics.s_cameraOutput = output;
        try
        {
            RenderTexture src = picture;
            for (int k = 0; k < m_effects.Count; k++)
            {
                bool last = k == m_effects.Count - 1;
                RenderTexture dst = last ? output : RenderTexture.GetTemporary(output.width, output.height, 0);
                m_effects[k].RunRenderImage(src, dst);
                RenderTexture.ReleaseTemporary(src);
                src = dst;
            }
        }
        finally { Graphics.s_cameraOutput = saved; }
        output.MarkChanged();
    }

    private void ShowOnScreen(RenderFrame frame, Camera cam, RenderTexture picture)
    {
        // A camera that clears its view paints all of it: the picture shows opaque on the screen.
        if (cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            var px = picture.GetPixels();
            for (int i = 0; i < px.Length; i++) px[i].a = 255;
        }
        picture.MarkChanged();
        if (picture.isTemporary) m_frameTemps.Add(picture);
        Rect pr = cam.pixelRect;
        var vp = new Rect(pr.x, Screen.height - pr.y - pr.height, pr.width, pr.height);
        int first = frame.commands.Count;
        frame.commands.DrawTexture(vp, picture.displayTexture, Color.white);
        frame.AddPass(new RenderPass
        {
            camera = cam, clearFlags = CameraClearFlags.Nothing, backgroundColor = cam.backgroundColor,
            viewport = vp, firstCommand = first, commandCount = 1, view = View(cam), firstMesh = frame.meshCount,
        });
    }

    private static void CopyInto(RenderTexture src, RenderTexture dst, Rect pixelRect)
    {
        var s = src.GetPixels();
        var d = dst.GetPixels();
        var (dw, dh) = dst.allocatedSize;
        int x0 = (int)pixelRect.x, y0 = dh - (int)pixelRect.y - src.height;
        for (int y = 0; y < src.height; y++)
        {
            int ty = y0 + y;
            if ((uint)ty >= (uint)dh) continue;
            for (int x = 0; x < src.width; x++)
            {
                int tx = x0 + x;
                if ((uint)tx < (uint)dw) d[ty * dw + tx] = s[y * src.width + x];
            }
        }
        dst.MarkChanged();
    }

    private void CollectEffects(Camera cam)
    {
        m_effects.Clear();
        var comps = cam.gameObject.m_components;
        // Live is enough: an effect switched on just before a render asked for at once (before its
        // first update) already applies to that render.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MonoBehaviour b && b.m_live && (b.m_notices & Notices.OnRenderImage) != 0) m_effects.Add(b);
    }

    private static SceneLighting Lighting()
    {
        var l = new SceneLighting
        {
            fog = FogSettings.fog,
            fogMode = FogSettings.fogMode,
            fogColor = FogSettings.fogColor,
            fogStart = FogSettings.fogStartDistance,
            fogEnd = FogSettings.fogEndDistance,
            fogDensity = FogSettings.fogDensity,
            ambient = FogSettings.ambientLight,
        };
        if (Light.mainDirectional is { } sun)
        {
            l.lightDirection = sun.transform.forward;
            l.lightColor = sun.color * sun.intensity;
        }
        return l;
    }

    private static View3D View(Camera cam)
    {
        Transform t = cam.transform;
        return new View3D
        {
            position = t.position,
            rotation = t.rotation,
            orthographic = cam.orthographic,
            fieldOfView = cam.fieldOfView,
            orthographicSize = cam.orthographicSize,
            nearClipPlane = cam.nearClipPlane,
            farClipPlane = cam.farClipPlane,
            aspect = cam.aspect,
        };
    }

    /// <summary>
    /// The camera's 3D work: live renderers on its layers whose bounds reach its view. A static
    /// batch that reaches the view while all its members are live goes as one item; once a member is
    /// switched off, its members go one by one.
    /// </summary>
    private void Collect3D(RenderFrame frame, Camera cam)
    {
        var src = World.s_renderers;
        if (src.Count == 0) return;
        GeometryUtility.CalculateFrustumPlanes(cam, m_planes);
        int mask = cam.cullingMask;
        int visit = ++m_visit;
        for (int i = 0; i < src.Count; i++)
        {
            Renderer r = src[i];
            if (!Drawable(r, mask)) continue;
            if (r.staticBatch is { } batch)
            {
                if (batch.lastVisited != visit)
                {
                    batch.lastVisited = visit;
                    batch.drawWhole = WholeBatchDraws(batch, mask);
                    if (batch.drawWhole)
                    {
                        frame.AddMesh(new MeshDraw
                        {
                            mesh = batch.mesh, material = batch.material, position = Vector3.zero,
                            rotation = Quaternion.identity, scale = Vector3.one, color = ColorOf(batch.material),
                            texture = batch.material?.mainTexture,
                        });
                        foreach (var m in batch.members) if (Drawable(m, mask)) m.isVisible = true;
                    }
                }
                if (batch.drawWhole) continue;
            }
            Mesh? mesh = r.drawMesh;
            if (mesh is null || mesh.vertexCount == 0 || !GeometryUtility.TestPlanesAABB(m_planes, r.bounds)) continue;
            Transform t = r.transform;
            int parts = r.DrawPartCount(mesh);
            for (int p = 0; p < parts; p++)
            {
                var (partMesh, material) = r.DrawPart(mesh, p);
                frame.AddMesh(new MeshDraw
                {
                    mesh = partMesh, material = material, position = t.position, rotation = t.rotation,
                    scale = t.lossyScale, renderer = r, color = ColorOf(material),
                    texture = material?.mainTexture,
                });
            }
            r.isVisible = true;
        }
    }

    private static bool Drawable(Renderer r, int mask) => r.isActiveAndEnabled && (mask & (1 << r.gameObject.layer)) != 0;

    // Whole when every member still draws and the batch reaches the view: the members out of view are
    // clipped away, so one call shows exactly what the members one by one would.
    private bool WholeBatchDraws(StaticBatch batch, int mask)
    {
        if (!GeometryUtility.TestPlanesAABB(m_planes, batch.bounds)) return false;
        foreach (var m in batch.members)
            if (m.IsDestroyed || !Drawable(m, mask)) return false;
        return true;
    }

    private static Color ColorOf(Material? m) => m is null ? Color.white : m.GetColor("_Color");

    private int CollectCameras()
    {
        var src = World.s_cameras;
        int n = 0;
        for (int i = 0; i < src.Count; i++)
        {
            var c = src[i];
            if (!c.isActiveAndEnabled) continue;
            if (n == m_cameras.Length) Array.Resize(ref m_cameras, n * 2);
            // Insertion keeps equal depths in the order the cameras were added.
            int j = n++;
            while (j > 0 && m_cameras[j - 1].depth > c.depth) { m_cameras[j] = m_cameras[j - 1]; j--; }
            m_cameras[j] = c;
        }
        return n;
    }

    private int CollectGraphics(int mask)
    {
        var src = World.s_graphics;
        int n = 0;
        for (int i = 0; i < src.Count; i++)
        {
            var g = src[i];
            if (!g.isActiveAndEnabled || !g.DrawsFor(mask)) continue;
            if (n == m_graphics.Length) Array.Resize(ref m_graphics, n * 2);
            int j = n++;
            while (j > 0 && m_graphics[j - 1].sortingOrder > g.sortingOrder) { m_graphics[j] = m_graphics[j - 1]; j--; }
            m_graphics[j] = g;
        }
        return n;
    }

    private static void NotifyCameraScripts(Camera cam, Notices which)
    {
        var comps = cam.gameObject.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour b || !b.Ticks || (b.m_notices & which) == 0) continue;
            if (which == Notices.OnPreRender) b.RunPreRender();
            else if (which == Notices.OnPreCull) b.RunPreCull();
            else b.RunPostRender();
        }
    }
}

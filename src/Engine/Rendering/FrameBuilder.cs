using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.Rendering;

/// <summary>Frame step 9's engine side: orders cameras and graphics and fills the frame's draw work.</summary>
internal sealed class FrameBuilder
{
    private Camera[] m_cameras = new Camera[8];
    private Graphic[] m_graphics = new Graphic[64];
    private readonly Plane[] m_planes = new Plane[6];
    private int m_visit;

    public void Build(RenderFrame frame)
    {
        frame.Begin(Screen.width, Screen.height);
        frame.lighting = Lighting();
        var renderers = World.s_renderers;
        for (int i = 0; i < renderers.Count; i++) renderers[i].isVisible = false;
        int cams = CollectCameras();
        for (int i = 0; i < cams; i++)
        {
            var cam = m_cameras[i];
            if (!cam.isActiveAndEnabled) continue;
            NotifyCameraScripts(cam, Notices.OnPreRender);
            int firstMesh = frame.meshCount;
            Collect3D(frame, cam);
            int first = frame.commands.Count;
            int n = CollectGraphics(cam.cullingMask);
            for (int g = 0; g < n; g++)
            {
                try { m_graphics[g].Draw(frame.commands); }
                catch (Exception e) { EngineLog.Exception(e); }
                m_graphics[g] = null!;
            }
            Rect pr = cam.pixelRect;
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
            m_cameras[i] = null!;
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
            if (!g.isActiveAndEnabled || (mask & (1 << g.gameObject.layer)) == 0) continue;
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
            else b.RunPostRender();
        }
    }
}

using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.Rendering;

/// <summary>Frame step 9's engine side: orders cameras and graphics and fills the frame's draw work.</summary>
internal sealed class FrameBuilder
{
    private Camera[] m_cameras = new Camera[8];
    private Graphic[] m_graphics = new Graphic[64];

    public void Build(RenderFrame frame)
    {
        frame.Begin(Screen.width, Screen.height);
        int cams = CollectCameras();
        for (int i = 0; i < cams; i++)
        {
            var cam = m_cameras[i];
            if (!cam.isActiveAndEnabled) continue;
            NotifyCameraScripts(cam, Notices.OnPreRender);
            int first = frame.commands.Count;
            int n = CollectGraphics(cam.cullingMask);
            for (int g = 0; g < n; g++)
            {
                try { m_graphics[g].Draw(frame.commands); }
                catch (Exception e) { EngineLog.Exception(e); }
                m_graphics[g] = null!;
            }
            Rect pr = cam.pixelRect;
            frame.AddPass(new RenderPass
            {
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

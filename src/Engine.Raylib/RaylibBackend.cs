using System.Text;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Lanternfolk.Engine.Rendering.Raylib;

/// <summary>
/// A desktop window through raylib: executes each frame's passes (clears, fills, textured quads,
/// text in raylib's built-in font), reads the frame back for screenshots before presenting, and
/// reports keys, pointer, text and window state. The only place that calls the native library.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    private readonly Dictionary<Texture2D, (RlTexture gpu, int version, int w, int h)> m_textures = new();
    private byte[] m_textBuffer = new byte[256];
    private readonly RaylibMeshes m_meshes;

    public RaylibBackend() => m_meshes = new RaylibMeshes(Upload);
    private bool m_open;

    // Raylib key → engine key, for the queue of presses.
    private static readonly Dictionary<int, KeyCode> s_keyOf = RaylibKeys.Map.ToDictionary(m => m.key, m => m.code);
    private int m_width, m_height;
    private int m_frames;

    public string name => "raylib";
    public bool isHeadless => false;
    public int width => m_width;
    public int height => m_height;
    public bool pacesFrames => true;

    /// <summary>Opens the window; throws <see cref="NoDisplayException"/> when there is no display or the window fails to open.</summary>
    public void Open(RenderSettings settings)
    {
        if (!DisplayProbe.HasDisplay(out string reason)) throw new NoDisplayException(reason);
        try
        {
            Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            var flags = Raylib_cs.ConfigFlags.AlwaysRunWindow;
            if (settings.resizable) flags |= Raylib_cs.ConfigFlags.ResizableWindow;
            Rl.SetConfigFlags(flags);
            Rl.InitWindow(settings.width, settings.height, settings.title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new NoDisplayException("the window library could not be loaded: " + e.Message, e);
        }
        if (!Rl.IsWindowReady())
            throw new NoDisplayException("the window could not be opened (is the display " + (Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) + " reachable?)");
        m_open = true;
        // Escape is the back key, not a way out of the program.
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);
        m_width = Rl.GetScreenWidth();
        m_height = Rl.GetScreenHeight();
    }

    public void SetTargetFrameRate(int fps)
    {
        // Without a target a window would spin as fast as it can; 60 is the desktop default.
        if (m_open) Rl.SetTargetFPS(fps > 0 ? fps : 60);
    }

    public void RequestSize(int w, int h, bool fullScreen)
    {
        if (!m_open || w <= 0 || h <= 0) return;
        Rl.SetWindowSize(w, h);
        if (fullScreen != Rl.IsWindowFullscreen()) Rl.ToggleFullscreen();
    }

    public void PollInput(InputState state)
    {
        if (!m_open) return;
        // A key pressed and released between two polls reads as up in both, so its press would be
        // lost; the window keeps every press in a queue, which is read first. The loop below then
        // sees the key up and marks the release of the same frame.
        for (int key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed())
            if (s_keyOf.TryGetValue(key, out var tapped)) state.Press(tapped);
        foreach (var (code, key) in RaylibKeys.Map)
        {
            var k = (Raylib_cs.KeyboardKey)key;
            bool pressed = Rl.IsKeyPressed(k), released = Rl.IsKeyReleased(k), down = Rl.IsKeyDown(k);
            if (pressed) state.Press(code);
            if (released) state.Release(code);
            state.SetKey(code, down);
        }
        for (int b = 0; b < 7; b++)
        {
            var mb = (Raylib_cs.MouseButton)b;
            if (Rl.IsMouseButtonPressed(mb)) state.Press(KeyCode.Mouse0 + b);
            if (Rl.IsMouseButtonReleased(mb)) state.Release(KeyCode.Mouse0 + b);
            state.SetKey(KeyCode.Mouse0 + b, Rl.IsMouseButtonDown(mb));
        }
        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            if (c < 0x10000) state.AddChar((char)c);
            else
            {
                c -= 0x10000;
                state.AddChar((char)(0xD800 + (c >> 10)));
                state.AddChar((char)(0xDC00 + (c & 0x3FF)));
            }
        }
        var mp = Rl.GetMousePosition();
        state.pointerPosition = new Vector2(mp.X, mp.Y);
        var wheel = Rl.GetMouseWheelMoveV();
        state.scrollDelta = new Vector2(wheel.X, wheel.Y);
        state.focused = Rl.IsWindowFocused();
        state.paused = Rl.IsWindowMinimized();
        state.closeRequested = Rl.WindowShouldClose();
        m_width = Rl.GetScreenWidth();
        m_height = Rl.GetScreenHeight();
    }

    public void Render(RenderFrame frame)
    {
        if (!m_open) return;
        Rl.BeginDrawing();
        for (int p = 0; p < frame.passCount; p++)
        {
            ref readonly RenderPass pass = ref frame.GetPass(p);
            Rect vp = pass.viewport;
            bool full = vp.x <= 0f && vp.y <= 0f && vp.width >= m_width && vp.height >= m_height;
            if (!full) Rl.BeginScissorMode((int)vp.x, (int)vp.y, (int)vp.width, (int)vp.height);
            if (pass.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            {
                Color bg = pass.backgroundColor;
                bg.a = 1f;
                if (full) Rl.ClearBackground(ToRl(bg));
                else Rl.DrawRectangleRec(ToRl(vp), ToRl(bg));
                if (pass.hasSky)
                {
                    Color top = pass.skyTop, bottom = pass.skyBottom;
                    top.a = 1f;
                    bottom.a = 1f;
                    Rl.DrawRectangleGradientV((int)vp.x, (int)vp.y, (int)vp.width, (int)vp.height, ToRl(top), ToRl(bottom));
                }
            }
            else if (pass.clearFlags == CameraClearFlags.Depth && pass.meshCount > 0)
                Raylib_cs.Rlgl.ClearScreenBuffers();
            m_meshes.DrawPass(frame, in pass);
            for (int i = 0; i < pass.commandCount; i++)
            {
                ref readonly DrawCommand c = ref frame.commands[pass.firstCommand + i];
                if (c.hasCorners && c.kind != DrawKind.Text) ExecuteCorners(in c, vp, full);
                else if (c.clipped && c.kind != DrawKind.Text) ExecuteClipped(in c);
                else Execute(in c);
            }
            if (!full) Rl.EndScissorMode();
        }
        if (frame.screenshotPath is not null) Capture(frame);
        Rl.EndDrawing();
        if (++m_frames % 120 == 0)
        {
            DropDestroyedTextures();
            m_meshes.DropDestroyed();
        }
    }

    private void Execute(in DrawCommand c)
    {
        switch (c.kind)
        {
            case DrawKind.FillRect:
                Rl.DrawRectangleRec(ToRl(c.rect), ToRl(c.color));
                break;
            case DrawKind.Texture:
                var tex = Upload(c.texture!);
                var src = new RlRect(c.uv.x * tex.Width, c.uv.y * tex.Height, c.uv.width * tex.Width, c.uv.height * tex.Height);
                Rl.DrawTexturePro(tex, src, ToRl(c.rect), System.Numerics.Vector2.Zero, 0f, ToRl(c.color));
                break;
            case DrawKind.Text:
                DrawText(c.text!, (int)c.rect.x, (int)c.rect.y, c.fontSize, ToRl(c.color));
                break;
        }
    }

    // Clipping is done on the CPU: the quad is cut to the clip rectangle and, for soft edges, split at
    // the inner edges of the fade bands so that per-corner alpha reproduces the linear fade.
    private readonly float[] m_xs = new float[4], m_ys = new float[4];

    private void ExecuteClipped(in DrawCommand c)
    {
        Rect r = c.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        float x0 = MathF.Max(r.xMin, c.clip.xMin), x1 = MathF.Min(r.xMax, c.clip.xMax);
        float y0 = MathF.Max(r.yMin, c.clip.yMin), y1 = MathF.Min(r.yMax, c.clip.yMax);
        if (x1 <= x0 || y1 <= y0) return;
        int nx = Breaks(m_xs, x0, x1, c.clip.xMin, c.clip.xMax, c.softness.x);
        int ny = Breaks(m_ys, y0, y1, c.clip.yMin, c.clip.yMax, c.softness.y);
        uint id = c.texture is null ? Raylib_cs.Rlgl.GetTextureIdDefault() : Upload(c.texture).Id;
        var k = c.color.ToColor32();
        Raylib_cs.Rlgl.SetTexture(id);
        Raylib_cs.Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        for (int j = 0; j + 1 < ny; j++)
            for (int i = 0; i + 1 < nx; i++)
            {
                float ax = m_xs[i], bx = m_xs[i + 1], ay = m_ys[j], by = m_ys[j + 1];
                Vertex(in c, ax, ay, k);
                Vertex(in c, ax, by, k);
                Vertex(in c, bx, by, k);
                Vertex(in c, bx, ay, k);
            }
        Raylib_cs.Rlgl.End();
        Raylib_cs.Rlgl.SetTexture(0);
    }

    // Quads of any shape: the clip region cuts them with the scissor (its soft band fades by corner).
    private void ExecuteCorners(in DrawCommand c, Rect viewport, bool fullViewport)
    {
        if (c.clipped)
        {
            float x0 = MathF.Max(viewport.xMin, c.clip.xMin), y0 = MathF.Max(viewport.yMin, c.clip.yMin);
            float x1 = MathF.Min(viewport.xMax, c.clip.xMax), y1 = MathF.Min(viewport.yMax, c.clip.yMax);
            if (x1 <= x0 || y1 <= y0) return;
            Rl.BeginScissorMode((int)x0, (int)y0, (int)MathF.Ceiling(x1 - x0), (int)MathF.Ceiling(y1 - y0));
        }
        uint id = c.texture is null ? Raylib_cs.Rlgl.GetTextureIdDefault() : Upload(c.texture).Id;
        var k = c.color.ToColor32();
        Raylib_cs.Rlgl.SetTexture(id);
        Raylib_cs.Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        // Keep the winding of an upright quad so that face culling never drops a mirrored or pie-shaped one.
        float cross = (c.p1.x - c.p0.x) * (c.p2.y - c.p0.y) - (c.p1.y - c.p0.y) * (c.p2.x - c.p0.x);
        if (MathF.Abs(cross) < 1e-6f) cross = (c.p2.x - c.p0.x) * (c.p3.y - c.p0.y) - (c.p2.y - c.p0.y) * (c.p3.x - c.p0.x);
        if (cross <= 0f)
        {
            CornerVertex(in c, c.p0, c.uv0, k);
            CornerVertex(in c, c.p1, c.uv1, k);
            CornerVertex(in c, c.p2, c.uv2, k);
            CornerVertex(in c, c.p3, c.uv3, k);
        }
        else
        {
            CornerVertex(in c, c.p0, c.uv0, k);
            CornerVertex(in c, c.p3, c.uv3, k);
            CornerVertex(in c, c.p2, c.uv2, k);
            CornerVertex(in c, c.p1, c.uv1, k);
        }
        Raylib_cs.Rlgl.End();
        Raylib_cs.Rlgl.SetTexture(0);
        if (c.clipped)
        {
            Rl.EndScissorMode();
            if (!fullViewport) Rl.BeginScissorMode((int)viewport.x, (int)viewport.y, (int)viewport.width, (int)viewport.height);
        }
    }

    private static void CornerVertex(in DrawCommand c, Vector2 p, Vector2 uv, Color32 k)
    {
        float f = 1f;
        if (c.clipped)
            f = MathF.Min(Headless.SoftwareCanvas.EdgeFactor(p.x, c.clip.xMin, c.clip.xMax, c.softness.x),
                Headless.SoftwareCanvas.EdgeFactor(p.y, c.clip.yMin, c.clip.yMax, c.softness.y));
        if (c.softness.x <= 0f && c.softness.y <= 0f) f = 1f;
        Raylib_cs.Rlgl.Color4ub(k.r, k.g, k.b, (byte)(k.a * f + 0.5f));
        Raylib_cs.Rlgl.TexCoord2f(uv.x, uv.y);
        Raylib_cs.Rlgl.Vertex2f(p.x, p.y);
    }

    private static void Vertex(in DrawCommand c, float x, float y, Color32 k)
    {
        float f = MathF.Min(Headless.SoftwareCanvas.EdgeFactor(x, c.clip.xMin, c.clip.xMax, c.softness.x),
            Headless.SoftwareCanvas.EdgeFactor(y, c.clip.yMin, c.clip.yMax, c.softness.y));
        if (c.softness.x <= 0f && c.softness.y <= 0f) f = 1f;
        Raylib_cs.Rlgl.Color4ub(k.r, k.g, k.b, (byte)(k.a * f + 0.5f));
        Raylib_cs.Rlgl.TexCoord2f(c.uv.x + (x - c.rect.x) / c.rect.width * c.uv.width, c.uv.y + (y - c.rect.y) / c.rect.height * c.uv.height);
        Raylib_cs.Rlgl.Vertex2f(x, y);
    }

    private static int Breaks(float[] into, float a, float b, float min, float max, float soft)
    {
        int n = 0;
        into[n++] = a;
        if (soft > 0f)
        {
            float p = min + soft, q = max - soft;
            if (p > a && p < b) into[n++] = p;
            if (q > a && q < b && q > into[n - 1]) into[n++] = q;
        }
        into[n++] = b;
        return n;
    }

    private void DrawText(string text, int x, int y, int size, RlColor color)
    {
        // Encoded into a kept buffer so that drawing text allocates nothing per frame.
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (m_textBuffer.Length < need) m_textBuffer = new byte[Math.Max(need, m_textBuffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, m_textBuffer, 0);
        m_textBuffer[n] = 0;
        fixed (byte* p = m_textBuffer) Rl.DrawText((sbyte*)p, x, y, size, color);
    }

    private RlTexture Upload(Texture2D t)
    {
        if (m_textures.TryGetValue(t, out var e) && e.version == t.version) return e.gpu;
        var pixels = t.TopDownPixels;
        if (e.gpu.Id != 0 && (e.w != t.width || e.h != t.height))
        {
            Rl.UnloadTexture(e.gpu);
            e.gpu = default;
        }
        if (e.gpu.Id == 0)
        {
            var img = Rl.GenImageColor(t.width, t.height, new RlColor(0, 0, 0, 0));
            e.gpu = Rl.LoadTextureFromImage(img);
            Rl.UnloadImage(img);
        }
        fixed (Color32* p = pixels) Rl.UpdateTexture(e.gpu, p);
        Rl.SetTextureFilter(e.gpu, t.filterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        m_textures[t] = (e.gpu, t.version, t.width, t.height);
        return e.gpu;
    }

    private void DropDestroyedTextures()
    {
        foreach (var (t, e) in m_textures)
            if (t.IsDestroyed)
            {
                Rl.UnloadTexture(e.gpu);
                m_textures.Remove(t);
            }
    }

    private void Capture(RenderFrame frame)
    {
        // Read back the back buffer before it is presented; afterwards its content is undefined.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var img = Rl.LoadImageFromScreen();
        try
        {
            if (img.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8 || img.Data == null)
            {
                frame.screenshotError = "unexpected screen image format " + img.Format;
                return;
            }
            int w = img.Width, h = img.Height;
            var bytes = new byte[w * h * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            PngWriter.Write(frame.screenshotPath!, bytes, w, h);
            frame.screenshotWritten = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            frame.screenshotError = e.Message;
        }
        finally { Rl.UnloadImage(img); }
    }

    private static RlColor ToRl(Color c)
    {
        var k = c.ToColor32();
        return new RlColor(k.r, k.g, k.b, k.a);
    }

    private static RlRect ToRl(Rect r) => new(r.x, r.y, r.width, r.height);

    public void Dispose()
    {
        if (!m_open) return;
        foreach (var (_, e) in m_textures) Rl.UnloadTexture(e.gpu);
        m_textures.Clear();
        m_meshes.Dispose();
        Rl.CloseWindow();
        m_open = false;
    }
}

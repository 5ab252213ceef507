using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace Kiln;

/// <summary>
/// The windowed backend on Raylib. Every call into Raylib happens here (or in rendering code it calls), on the main
/// thread, and only after <see cref="DisplayProbe"/> found a display. Escape does not close the window (it is the
/// game's back key); closing the window asks the application to quit. Textures are uploaded when their pixels
/// change and released on the main thread, all of them before the window closes.
///
/// The engine's world is left-handed (+Z forward); Raylib's is right-handed, so positions cross over as (x, y, -z).
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    /// <summary>
    /// Entry i belongs to keyWasDown[i], so the order must stay fixed once built.
    /// </summary>
    private static readonly (KeyboardKey key, KeyCode code)[] KeyMap = BuildKeyMap();

    private readonly int requestedWidth;
    private readonly int requestedHeight;
    private readonly string title;
    private readonly bool[] keyWasDown = new bool[KeyMap.Length];
    // Raylib's pressed flag compares the key's state at two frames, so a tap whose press and release both land
    // between them is not "pressed"; its queue of presses keeps every press. Indexed by raylib key code.
    private readonly bool[] queuedPress = new bool[512];
    private readonly bool[] buttonWasDown = new bool[3];
    // Quick clicks the window library misses (see X11ButtonPresses): presses counted on the X server in the last
    // frame that the library has not reported yet. Its events and ours travel on two connections, so a press is
    // given one more frame to show up as a state change before it is taken for a click.
    private X11ButtonPresses? rawPresses;
    private readonly int[] pendingPresses = new int[3];
    // Uploads are found through a weak table so that the backend never keeps a texture alive: one that nothing else
    // refers to any more is collected, and its GPU copy is released here on the main thread in the next frame.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, GpuCopy> uploads = new();
    /// <summary>
    /// Holds the copies strongly, so the GPU id of a collected texture can still be found and
    /// freed. Each entry in the weak table is also listed here.
    /// </summary>
    private readonly List<GpuCopy> uploadList = new();
    /// <summary>
    /// Texture ids freed during the current ReleasePending pass, kept so that none is freed twice.
    /// </summary>
    private readonly HashSet<uint> releasedIds = new();
    private readonly List<object> releases = new();
    private RaylibWorldDrawer? world;
    private readonly List<Renderer> drawOrder = new();
    /// <summary>
    /// NaN equals nothing, so the first poll reports the mouse position wherever it is.
    /// </summary>
    private NVector2 lastMouse = new(float.NaN, float.NaN);

    /// <summary>
    /// One uploaded texture: its Raylib handle, the content version it was made from, and a weak
    /// link back to its source. A handle id of 0 means there is nothing on the GPU at present.
    /// </summary>
    private sealed class GpuCopy
    {
        internal RTexture tex;
        internal int version;
        internal WeakReference<Texture> owner = null!;
    }
    private bool open;
    /// <summary>
    /// Starts true so that a window which opens focused sends no focus event on the first poll.
    /// </summary>
    private bool wasFocused = true;
    private bool wasMinimized;
    /// <summary>
    /// Non-null only between a capture request and the Render call that fulfils it.
    /// </summary>
    private string? screenshotPath;
    private bool screenshotWritten;

    public RaylibBackend(int width, int height, string title)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        requestedWidth = width;
        requestedHeight = height;
        this.title = title;
    }

    public string name => "window";

    public bool isWindowed => true;

    private readonly RaylibAudioOutput audio = new();

    public void Open()
    {
        MainThread.Assert("Opening the window");
        if (!DisplayProbe.TryFind(out var reason)) throw new InvalidOperationException("no display: " + reason);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(requestedWidth, requestedHeight, title);
        rawPresses = X11ButtonPresses.TryOpen();
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no usable OpenGL on this display?)");
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Application.targetFrameRate > 0 ? Application.targetFrameRate : 60);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.resolutionRequested += OnResolutionRequested;
        SystemInfo.hasWindow = true;
        world = new RaylibWorldDrawer(Upload);
        Graphics.device = world;
        Clipboard.system = new RaylibClipboard();
        audio.Open();
    }

    private void OnResolutionRequested(int width, int height, bool fullscreen)
    {
        Raylib.SetWindowSize(width, height);
        // Takes the size Raylib reports after the change, which need not be the size requested.
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Raylib polls the devices when a frame is presented; this turns what it saw into input and window events.</summary>
    public void PollEvents()
    {
        if (Raylib.WindowShouldClose()) Application.Quit();
        if (Raylib.IsWindowResized()) Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var focused = Raylib.IsWindowFocused();
        if (focused != wasFocused)
        {
            wasFocused = focused;
            PlayerLoop.SendApplicationFocus(focused);
        }

        var minimized = Raylib.IsWindowMinimized();
        if (minimized != wasMinimized)
        {
            wasMinimized = minimized;
            PlayerLoop.SendApplicationPause(minimized);
        }

        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((uint)k < (uint)queuedPress.Length) queuedPress[k] = true;
        }

        for (var i = 0; i < KeyMap.Length; i++)
        {
            var (key, code) = KeyMap[i];
            var down = Raylib.IsKeyDown(key);
            var queued = (uint)key < (uint)queuedPress.Length && queuedPress[(int)key];
            if (queued) queuedPress[(int)key] = false;
            if (down != keyWasDown[i])
            {
                keyWasDown[i] = down;
                if (down) Input.SimulateKeyDown(code);
                else Input.SimulateKeyUp(code);
            }
            else if (!down && (queued || Raylib.IsKeyPressed(key)))
            {
                Input.SimulateKeyPress(code); // pressed and released between two frames
            }
        }

        var mouse = Raylib.GetMousePosition();
        if (mouse != lastMouse)
        {
            lastMouse = mouse;
            Input.SimulateMousePosition(new Vector2(mouse.X, Screen.height - mouse.Y));
        }

        rawPresses?.Drain();
        for (var b = 0; b < 3; b++)
        {
            var down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (rawPresses is not null)
            {
                var seenPress = down && !buttonWasDown[b];
                int older = pendingPresses[b], fresh = rawPresses.presses[b];
                if (seenPress && older > 0) older--;
                else if (seenPress && fresh > 0) fresh--;
                pendingPresses[b] = fresh;
                if (older > 0 && !down && !buttonWasDown[b] && focused && Raylib.IsCursorOnScreen()) Input.SimulateMouseClick(b);
            }

            if (down == buttonWasDown[b]) continue;
            buttonWasDown[b] = down;
            Input.SimulateMouseButton(b, down);
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) Input.SimulateScroll(new Vector2(wheel.X, wheel.Y));

        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch is > 0 and < 0x110000 and not (>= 0xD800 and <= 0xDFFF)) Input.SimulateText(char.ConvertFromUtf32(ch));
        }
    }

    public void Render()
    {
        Raylib.BeginDrawing();
        DrawScene();
        // The read-back has to happen before EndDrawing, which swaps the buffers and leaves the
        // back buffer's content undefined.
        if (screenshotPath is not null)
        {
            var img = Raylib.LoadImageFromScreen();
            screenshotWritten = Raylib.ExportImage(img, screenshotPath);
            Raylib.UnloadImage(img);
            // Cleared so that one request writes one file.
            screenshotPath = null;
        }

        Raylib.EndDrawing();
    }

    /// <summary>
    /// EndDrawing has already presented the frame and waited for the next, so only the sound
    /// buffers remain to be refilled.
    /// </summary>
    public void EndFrame() => audio.Pump();

    /// <summary>Draws the scene once more and reads the frame buffer back before presenting it.</summary>
    public bool CaptureScreenshot(string path)
    {
        if (!open) return false;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        screenshotPath = full;
        screenshotWritten = false;
        // Render runs to completion here and consumes the path set above, so the result is known
        // on return. This also presents one extra frame.
        Render();
        return screenshotWritten && File.Exists(full);
    }

    public void Close()
    {
        if (!open) return;
        Screen.resolutionRequested -= OnResolutionRequested;
        audio.Close();
        rawPresses?.Dispose();
        rawPresses = X11ButtonPresses.TryOpen();
        Clipboard.system = null;
        ReleasePending();
        Graphics.device = null;
        world?.ReleaseAll();
        world = null;
        foreach (var copy in uploadList)
        {
            if (copy.tex.Id != 0) Raylib.UnloadTexture(copy.tex);
            if (copy.owner.TryGetTarget(out var tex))
            {
                tex.gpuHandle = null;
                uploads.Remove(tex);
            }
        }

        uploadList.Clear();
        Raylib.CloseWindow();
        open = false;
        SystemInfo.hasWindow = false;
    }

    // Drawing ------------------------------------------------------------------------------------------------

    private void DrawScene()
    {
        ReleasePending();
        world!.ReleaseUnused();
        world.DrawCameras(drawLegacy ??= DrawLegacy, drawCameraCanvases ??= DrawCameraCanvases);
        DrawOverlay();
    }

    private Action<Camera>? drawLegacy;
    private Action<Camera, int, int>? drawCameraCanvases;

    /// <summary>
    /// The screen drawing submitted for <paramref name="cam"/> (its camera-mode canvases), into the camera's bound
    /// target of <paramref name="width"/> × <paramref name="height"/> pixels: rlgl's projection is the window's, so
    /// the target gets its own for these draws.
    /// </summary>
    private void DrawCameraCanvases(Camera cam, int width, int height)
    {
        var any = false;
        for (var i = 0; i < Graphics.commandCount && !any; i++) any = ReferenceEquals(Graphics.commands[i].camera, cam);
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The image keeps its own alpha under the UI's blending (a target shown elsewhere must stay opaque).
        Gl.BlendFuncSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha);
        try
        {
            DrawCommands(cam, height);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
        }
    }

    /// <summary>The placeholder primitives (boxes, quads) through rlgl's own 3D mode, after a camera's meshes.</summary>
    private void DrawLegacy(Camera cam)
    {
        // Without a box or quad in the scene, the 3D mode switch is skipped entirely. This check
        // ignores the culling mask, which DrawRenderers applies.
        var any = false;
        foreach (var r in RenderRegistry.renderers)
        {
            if (r is BoxRenderer or QuadRenderer) any = true;
        }

        if (!any) return;
        var t = cam.transform;
        var pos = t.position;
        // Position, target and up are all mirrored in z so that the view matches the mirrored
        // geometry. For an orthographic camera Raylib reads FovY as the full view height, so a
        // half-height of 5 is passed as 10.
        var c3 = new Camera3D
        {
            Position = Cross(pos),
            Target = Cross(pos + t.forward),
            Up = Cross(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(c3);
        DrawRenderers(cam);
        Raylib.EndMode3D();
    }

    private void DrawRenderers(Camera cam)
    {
        drawOrder.Clear();
        foreach (var r in RenderRegistry.renderers)
        {
            // Each layer is one bit of the mask: layer 5 is tested with 32. Other renderer types
            // may enter the list too, but the switch below passes over them.
            if ((cam.cullingMask & (1 << r.sceneObject.layer)) != 0) drawOrder.Add(r);
        }

        // Must be set before sorting, since CompareForDrawing measures distances from it.
        sortOrigin = cam.transform.position;
        // List.Sort is not stable, so renderers that compare equal may swap places between frames.
        drawOrder.Sort(drawComparison ??= CompareForDrawing);

        foreach (var r in drawOrder)
        {
            switch (r)
            {
                case BoxRenderer box: DrawBox(box); break;
                case QuadRenderer quad: DrawQuad(quad); break;
            }
        }
    }

    /// <summary>
    /// Camera position for the sort in progress; it is a field so that the cached comparison needs
    /// no closure.
    /// </summary>
    private Vector3 sortOrigin;
    private Comparison<Renderer>? drawComparison;

    // Boxes (opaque) first, then quads by sorting order and from far to near so that transparency blends.
    private int CompareForDrawing(Renderer a, Renderer b)
    {
        var ka = a is BoxRenderer ? 0 : 1;
        var kb = b is BoxRenderer ? 0 : 1;
        if (ka != kb) return ka.CompareTo(kb);
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        // The operands are swapped to put the farther one first: with squared distances 25 for a
        // and 4 for b, comparing 4 to 25 is negative, so a is drawn before b.
        return (b.transform.position - sortOrigin).sqrMagnitude.CompareTo((a.transform.position - sortOrigin).sqrMagnitude);
    }

    private void DrawQuad(QuadRenderer q)
    {
        var m = q.transform.localToWorldMatrix;
        var hw = q.size.x * 0.5f;
        var hh = q.size.y * 0.5f;
        // The corners run bottom left, bottom right, top right, top left around the local origin.
        // Their UVs put v 0 at the bottom, matching textures whose rows are stored bottom-up.
        var p0 = Cross(m.MultiplyPoint3x4(new Vector3(-hw, -hh, 0)));
        var p1 = Cross(m.MultiplyPoint3x4(new Vector3(hw, -hh, 0)));
        var p2 = Cross(m.MultiplyPoint3x4(new Vector3(hw, hh, 0)));
        var p3 = Cross(m.MultiplyPoint3x4(new Vector3(-hw, hh, 0)));
        var texId = q.texture is { } tex ? Sampled(tex).Id : 0u;
        var c = ToRaylib(q.color);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Both windings, so the quad shows from either side.
        Vertex(p0, 0, 0);
        Vertex(p1, 1, 0);
        Vertex(p2, 1, 1);
        Vertex(p3, 0, 1);
        Vertex(p0, 0, 0);
        Vertex(p3, 0, 1);
        Vertex(p2, 1, 1);
        Vertex(p1, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(NVector3 p, float u, float v)
    {
        // rlgl attaches the current texture coordinate to a vertex when the vertex is issued, so
        // the coordinate must come first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Corner numbers are bit patterns: 4 is +x, 2 is +y and 1 is +z, so corner 5 lies at +x, -y,
    /// +z. Each row walks around its face, which lets DrawBox split it into triangles 0-1-2 and
    /// 0-2-3.
    /// </summary>
    private static readonly int[][] BoxFaces =
    {
        new[] { 0, 1, 3, 2 }, // -X
        new[] { 4, 6, 7, 5 }, // +X
        new[] { 0, 4, 5, 1 }, // -Y
        new[] { 2, 3, 7, 6 }, // +Y
        new[] { 0, 2, 6, 4 }, // -Z
        new[] { 1, 5, 7, 3 }, // +Z
    };

    /// <summary>
    /// Fixed brightness per face, in the order of BoxFaces, so that box edges stay visible without
    /// any lighting. The top is full and the bottom half.
    /// </summary>
    private static readonly float[] FaceShade = { 0.7f, 0.85f, 0.5f, 1f, 0.6f, 0.75f };

    private static void DrawBox(BoxRenderer box)
    {
        var m = box.transform.localToWorldMatrix;
        var h = box.size * 0.5f;
        Span<NVector3> corners = stackalloc NVector3[8];
        // Builds the corners by the bit scheme that BoxFaces and the outline loop rely on;
        // changing one means changing all three.
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 4) != 0 ? h.x : -h.x, (i & 2) != 0 ? h.y : -h.y, (i & 1) != 0 ? h.z : -h.z);
            corners[i] = Cross(m.MultiplyPoint3x4(local));
        }

        for (var f = 0; f < 6; f++)
        {
            var face = BoxFaces[f];
            var shade = FaceShade[f];
            var col = box.color;
            // Shading darkens the colour only; alpha passes through unchanged.
            var c = ToRaylib(new Color(col.r * shade, col.g * shade, col.b * shade, col.a));
            Both(corners[face[0]], corners[face[1]], corners[face[2]], c);
            Both(corners[face[0]], corners[face[2]], corners[face[3]], c);
        }

        if (!box.outline) return;
        var edge = ToRaylib(new Color(box.color.r * 0.3f, box.color.g * 0.3f, box.color.b * 0.3f, 1f));
        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                // Corners that differ in a single bit share an edge. Drawing only from the corner
                // where the bit is clear gives each edge once: 8 corners times 3 bits, halved, is
                // 12 lines.
                if ((i & bit) == 0) Raylib.DrawLine3D(corners[i], corners[i | bit], edge);
            }
        }
    }

    /// <summary>
    /// Draws the triangle in both windings, so backface culling never hides it, whichever way the
    /// corner order or the mirrored z turns it.
    /// </summary>
    private static void Both(NVector3 a, NVector3 b, NVector3 c, RColor color)
    {
        Raylib.DrawTriangle3D(a, b, c, color);
        Raylib.DrawTriangle3D(a, c, b, color);
    }

    /// <summary>
    /// Each entry is already intersected with those beneath it, so the top alone is the clip in
    /// force.
    /// </summary>
    private readonly Stack<Rect> clips = new();

    /// <summary>
    /// The screen drawing of <see cref="Graphics"/> over every camera, in submission order: what belongs to no camera,
    /// and what belongs to a camera that did not draw this frame (its canvases then still show, as before it had one).
    /// </summary>
    private void DrawOverlay()
    {
        if (Graphics.commandCount == 0) return;
        DrawCommands(null, Screen.height);
    }

    /// <summary>
    /// Draws the commands of one camera (null: the overlay's) in submission order; y is flipped to Raylib's top-down
    /// pixels of a target <paramref name="sh"/> pixels high.
    /// </summary>
    private void DrawCommands(Camera? camera, int sh)
    {
        var count = Graphics.commandCount;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        clips.Clear();
        for (var ci = 0; ci < count; ci++)
        {
            ref var cmd = ref Graphics.commands[ci];
            if (camera is not null ? !ReferenceEquals(cmd.camera, camera) : cmd.camera is not null && world!.DrewCanvasesOf(cmd.camera)) continue;
            switch (cmd.kind)
            {
                case Graphics.CommandKind.Quad:
                {
                    var r = cmd.rect;
                    var dest = new Rectangle(r.x, sh - r.y - r.height, r.width, r.height);
                    if (cmd.texture is null)
                    {
                        Raylib.DrawRectangleRec(dest, ToRaylib(cmd.color));
                        break;
                    }

                    var tex = Sampled(cmd.texture);
                    // Texture rows are stored bottom-up; a negative source height draws them the right way up.
                    var src = new Rectangle(cmd.uv.x * tex.Width, cmd.uv.y * tex.Height, cmd.uv.width * tex.Width, -cmd.uv.height * tex.Height);
                    Raylib.DrawTexturePro(tex, src, dest, NVector2.Zero, 0f, ToRaylib(cmd.color));
                    break;
                }

                case Graphics.CommandKind.Triangles:
                {
                    var texId = cmd.texture is { } t ? Sampled(t).Id : 0u;
                    DrawTriangles(texId, cmd.indexStart, cmd.indexCount, sh);
                    break;
                }

                case Graphics.CommandKind.PushClip:
                {
                    var r = cmd.rect;
                    if (clips.Count > 0)
                    {
                        var outer = clips.Peek();
                        r = Rect.MinMaxRect(MathF.Max(r.xMin, outer.xMin), MathF.Max(r.yMin, outer.yMin), MathF.Min(r.xMax, outer.xMax), MathF.Min(r.yMax, outer.yMax));
                    }

                    clips.Push(r);
                    Scissor(r, sh, camera is not null);
                    break;
                }

                case Graphics.CommandKind.PopClip:
                    if (clips.Count > 0) clips.Pop();
                    if (clips.Count > 0) Scissor(clips.Peek(), sh, camera is not null);
                    else EndScissor();
                    break;
            }
        }

        if (clips.Count > 0) EndScissor();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void EndScissor()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Draws indexed triangles with one texture. Each triangle goes as a quad with its last corner doubled: rlgl resets a
    /// draw's texture when the primitive mode changes, and quads are the mode its textured drawing keeps. Triangles are
    /// sent in runs that fit the render batch, so a big UI never overflows it.
    /// </summary>
    private static void DrawTriangles(uint texId, int indexStart, int indexCount, int sh)
    {
        const int RunTriangles = 1024;
        var end = indexStart + indexCount;
        // Steps by whole triangles, 3072 indices at a time: 7500 indices go out as runs of 3072,
        // 3072 and 1356.
        for (var run = indexStart; run < end; run += RunTriangles * 3)
        {
            var runEnd = Math.Min(end, run + RunTriangles * 3);
            // Asks for four vertices per triangle, at most 4096 a run; rlgl draws the current
            // batch first if they would not fit.
            Rlgl.CheckRenderBatchLimit((runEnd - run) / 3 * 4);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            // One or two leftover indices that do not form a triangle are ignored.
            for (var k = run; k + 2 < runEnd; k += 3)
            {
                Corner(Graphics.indices[k], sh);
                Corner(Graphics.indices[k + 1], sh);
                Corner(Graphics.indices[k + 2], sh);
                Corner(Graphics.indices[k + 2], sh);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Sends one overlay vertex from the Graphics arrays. Colour and UV are set before the position
    /// because issuing the position completes the vertex.
    /// </summary>
    private static void Corner(int v, int sh)
    {
        var c = Graphics.colors[v];
        var uv = Graphics.uvs[v];
        var p = Graphics.positions[v];
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(uv.x, uv.y);
        Rlgl.Vertex2f(p.x, sh - p.y);
    }

    private static void Scissor(Rect r, int screenHeight, bool intoTarget)
    {
        var w = Math.Max(0, (int)MathF.Round(r.width));
        var h = Math.Max(0, (int)MathF.Round(r.height));
        if (!intoTarget)
        {
            Raylib.BeginScissorMode((int)MathF.Round(r.x), (int)MathF.Round(screenHeight - r.y - r.height), w, h);
            return;
        }

        // Raylib's scissor flips y with the window's height; in a camera's target GL's bottom-left pixels are ours already.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Round(r.x), (int)MathF.Round(r.y), w, h);
    }

    // A render texture lives on the GPU only: its pixels are what its cameras drew, never an upload of CPU bytes
    // (which would be an empty, black copy). Its rows run bottom-up like uploaded textures, so the UVs are the same.
    private RTexture Sampled(Texture texture) => texture is RenderTexture rt && world is not null ? world.TargetTexture(rt) : Upload(texture);

    /// <summary>
    /// Returns the texture's GPU copy, uploading only when there is none or the content version has
    /// moved on. Needs the open window's context.
    /// </summary>
    private unsafe RTexture Upload(Texture texture)
    {
        if (uploads.TryGetValue(texture, out var entry) && entry.version == texture.contentVersion && entry.tex.Id != 0) return entry.tex;
        // The outdated copy is freed and a new one created, not updated in place, so a changed
        // size needs no special case.
        if (entry is not null && entry.tex.Id != 0) Raylib.UnloadTexture(entry.tex);
        // A texture without pixel bytes is uploaded as transparent black, at four bytes a pixel.
        var bytes = texture.PixelBytes() ?? new byte[texture.width * texture.height * 4];
        RTexture gpu;
        // The array is pinned only while Raylib copies it to the GPU. The image borrows managed
        // memory, so it must not be passed to UnloadImage.
        fixed (byte* p = bytes)
        {
            var img = new Image
            {
                Data = p,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(img);
        }

        // Filter and wrap are set only along with an upload; a cache hit returns before reaching
        // this. Modes other than Point and Repeat fall back to bilinear and clamp.
        Raylib.SetTextureFilter(gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        // A first upload is registered in both the table and the list; a later one reuses the
        // entry, so the list gets no duplicates.
        if (entry is null)
        {
            entry = new GpuCopy { owner = new WeakReference<Texture>(texture) };
            uploads.Add(texture, entry);
            uploadList.Add(entry);
        }

        entry.tex = gpu;
        entry.version = texture.contentVersion;
        texture.gpuHandle = gpu;
        return gpu;
    }

    /// <summary>
    /// Frees textures in two passes: first the handles queued in GpuResources, then the copies
    /// whose texture was destroyed or collected. The ids noted in the first pass keep the second
    /// from freeing them again.
    /// </summary>
    private void ReleasePending()
    {
        releases.Clear();
        releasedIds.Clear();
        GpuResources.Drain(releases);
        foreach (var r in releases)
        {
            // Add returns false for an id already seen, so a handle queued twice is unloaded once.
            // Queued objects of other types are passed over.
            if (r is not RTexture t || !releasedIds.Add(t.Id)) continue;
            Raylib.UnloadTexture(t);
        }

        // Destroyed textures leave the upload list (their copy was released above); collected ones release theirs here.
        for (var i = uploadList.Count - 1; i >= 0; i--)
        {
            var copy = uploadList[i];
            // False once the garbage collector has taken the texture; its copy then survives only
            // through this list.
            var alive = copy.owner.TryGetTarget(out var tex);
            if (alive && !tex!.isDestroyed)
            {
                // Released on purpose (a render texture's Release): the next use uploads afresh.
                if (copy.tex.Id != 0 && releasedIds.Contains(copy.tex.Id)) copy.tex = default;
                continue;
            }

            if (copy.tex.Id != 0 && !releasedIds.Contains(copy.tex.Id)) Raylib.UnloadTexture(copy.tex);
            copy.tex = default;
            // A collected texture needs no removal, since the weak table drops its entry by
            // itself.
            if (alive) uploads.Remove(tex!);
            // Walking from the end means a removal shifts only entries already visited.
            uploadList.RemoveAt(i);
        }
    }

    /// <summary>
    /// Mirrors z to change handedness: (1, 2, 3) becomes (1, 2, -3). It serves directions as well
    /// as positions, and applying it twice gives the input back.
    /// </summary>
    private static NVector3 Cross(Vector3 v) => new(v.x, v.y, -v.z);

    private static RColor ToRaylib(Color c)
    {
        // The conversion to Color32 turns the float channels into the bytes Raylib expects.
        Color32 b = c;
        return new RColor(b.r, b.g, b.b, b.a);
    }

    /// <summary>
    /// Pairs Raylib keys with engine key codes. PollEvents sees only keys listed here, so a key
    /// left out produces no key events.
    /// </summary>
    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.PrintScreen, KeyCode.Print),
            (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus), (KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.KpEqual, KeyCode.KeypadEquals), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.LeftSuper, KeyCode.LeftWindows),
            (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.RightSuper, KeyCode.RightWindows), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        };
        // Relies on both enums numbering their digits consecutively: i of 3 pairs Zero + 3 with
        // Alpha0 + 3. The letters and function keys below depend on the same.
        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }

        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}

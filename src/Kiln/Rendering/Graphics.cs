namespace Kiln;

public enum GraphicsTier
{
    Tier1 = 0,
    Tier2 = 1,
    Tier3 = 2,
}

/// <summary>
/// Immediate drawing on the screen on top of the cameras' output, in submission order: textured or solid
/// rectangles, triangle meshes (what the UI draws with), and clip rectangles. Positions are pixels from the
/// bottom-left corner; texture coordinates are 0..1 from the bottom-left of the texture. What is submitted during a
/// frame is drawn at that frame's render (and by a screenshot taken after it); the list starts empty each frame.
/// Commands submitted for a camera (the UI of its camera-mode canvases) are drawn into that camera's image instead,
/// after its meshes and before its post passes, in the camera's target pixels.
/// Buffers are reused, so steady drawing allocates nothing.
/// </summary>
public static class Graphics
{
    internal enum CommandKind : byte
    {
        Quad,
        Triangles,
        PushClip,
        PopClip,
    }

    internal struct Command
    {
        public CommandKind kind;
        public Texture? texture;
        public Rect rect;
        public Rect uv;
        public Color color;
        public int indexStart;
        public int indexCount;

        /// <summary>The camera whose image this is drawn into; null: on top of every camera.</summary>
        public Camera? camera;
    }

    internal static Command[] commands = new Command[64];
    internal static int commandCount;
    internal static Vector2[] positions = new Vector2[1024];
    internal static Vector2[] uvs = new Vector2[1024];
    internal static Color32[] colors = new Color32[1024];
    internal static int vertexCount;
    internal static int[] indices = new int[2048];
    internal static int indexCount;
    private static int clipDepth;

    /// <summary>The camera the commands submitted now belong to (see <see cref="Command.camera"/>); set around a canvas's batches.</summary>
    internal static Camera? submitCamera;

    public static GraphicsTier activeTier { get; set; } = GraphicsTier.Tier3;

    /// <summary>The window backend while it is open; null headless (blits then change nothing).</summary>
    internal static IGraphicsDevice? device;

    /// <summary>
    /// Draws <paramref name="mesh"/> in this frame only, as if a renderer on <paramref name="layer"/> held it: culled and
    /// sorted with the renderers by every camera (or only <paramref name="camera"/>).
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int submeshIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)submeshIndex >= (uint)mesh.subMeshCount) throw new ArgumentOutOfRangeException(nameof(submeshIndex), $"the mesh has {mesh.subMeshCount} sub-meshes");
        RenderPipeline.immediate.Add(mesh, submeshIndex, material, matrix, layer, null, camera);
    }

    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Material material, int layer) =>
        DrawMesh(mesh, Matrix4x4.TRS(position, rotation, Vector3.one), material, layer);

    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/> (null: the screen, or the camera target being drawn) unchanged.</summary>
    public static void Blit(Texture? source, RenderTexture? dest) => Blit(source, dest, null, -1);

    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/> through <paramref name="mat"/>: its shader reads the source as "_MainTex".</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? mat, int pass = -1)
    {
        if (mat is not null && mat.isDestroyed) mat = null;
        device?.Blit(source, dest, mat, pass, null);
    }

    /// <summary>
    /// Same as <see cref="Blit(Texture?, RenderTexture?, Material?, int)"/> over part of <paramref name="dest"/> only:
    /// <paramref name="region"/> in 0..1 of its width and height, as texture coordinates run (from the bottom left).
    /// The shader sees the same coordinates as in a whole blit; pixels outside keep what they held.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? mat, Rect region)
    {
        if (mat is not null && mat.isDestroyed) mat = null;
        device?.Blit(source, dest, mat, -1, region);
    }

    public static void Blit(Texture? source, Material mat, int pass = -1) => Blit(source, null, mat, pass);

    /// <summary>Draws <paramref name="texture"/> into a screen rectangle.</summary>
    public static void DrawTexture(Rect screenRect, Texture texture) => DrawTexture(screenRect, texture, new Rect(0, 0, 1, 1), Color.white);

    /// <summary>Draws part of a texture (0..1 coordinates) with a tint; a null texture fills the rectangle with the colour.</summary>
    public static void DrawTexture(Rect screenRect, Texture? texture, Rect sourceRect, Color color) =>
        Add(new Command { kind = CommandKind.Quad, rect = screenRect, texture = texture, uv = sourceRect, color = color });

    /// <summary>
    /// Draws triangles in screen space: <paramref name="triangles"/> holds three indices per triangle into the vertex
    /// arrays. Either winding shows. A null texture draws the vertex colours alone.
    /// </summary>
    public static void DrawScreenTriangles(Texture? texture, ReadOnlySpan<Vector2> vertexPositions, ReadOnlySpan<Vector2> vertexUvs,
        ReadOnlySpan<Color32> vertexColors, ReadOnlySpan<int> triangles)
    {
        var n = vertexPositions.Length;
        if (vertexUvs.Length != n || vertexColors.Length != n) throw new ArgumentException("positions, uvs and colours must have the same length");
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangles needs three indices per triangle", nameof(triangles));
        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)n) throw new ArgumentOutOfRangeException(nameof(triangles), $"index {i} is outside the {n} vertices");
        }

        if (triangles.Length == 0) return;
        EnsureVertices(vertexCount + n);
        EnsureIndices(indexCount + triangles.Length);
        vertexPositions.CopyTo(positions.AsSpan(vertexCount));
        vertexUvs.CopyTo(uvs.AsSpan(vertexCount));
        vertexColors.CopyTo(colors.AsSpan(vertexCount));
        for (var i = 0; i < triangles.Length; i++) indices[indexCount + i] = vertexCount + triangles[i];
        Add(new Command { kind = CommandKind.Triangles, texture = texture, indexStart = indexCount, indexCount = triangles.Length });
        vertexCount += n;
        indexCount += triangles.Length;
    }

    /// <summary>Limits the drawing that follows to a screen rectangle (intersected with the current limit) until <see cref="PopScreenClip"/>.</summary>
    public static void PushScreenClip(Rect screenRect)
    {
        clipDepth++;
        Add(new Command { kind = CommandKind.PushClip, rect = screenRect });
    }

    public static void PopScreenClip()
    {
        if (clipDepth == 0) throw new InvalidOperationException("PopScreenClip without a matching PushScreenClip");
        clipDepth--;
        Add(new Command { kind = CommandKind.PopClip });
    }

    private static void Add(Command c)
    {
        c.camera = submitCamera;
        if (commandCount == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[commandCount++] = c;
    }

    private static void EnsureVertices(int n) => UI.UIDrawList.EnsureVertices(n, ref positions, ref uvs, ref colors);

    private static void EnsureIndices(int n)
    {
        if (n > indices.Length) Array.Resize(ref indices, Math.Max(n, indices.Length * 2));
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("immediate drawing", 48, ClearFrame).At(FrameSlot.FrameStart, ClearFrame));

    /// <summary>Run loop, start of frame: forgets the last frame's drawing.</summary>
    internal static void ClearFrame()
    {
        RenderPipeline.ClearFrame();
        for (var i = 0; i < commandCount; i++)
        {
            commands[i].texture = null;
            commands[i].camera = null;
        }

        submitCamera = null;
        commandCount = 0;
        vertexCount = 0;
        indexCount = 0;
        clipDepth = 0;
    }
}

/// <summary>GPU work that can happen outside a frame's drawing (blits); the window backend provides it while open.</summary>
internal interface IGraphicsDevice
{
    /// <summary>Draws <paramref name="source"/> over <paramref name="dest"/> (null: the current camera's target or the screen) through the
    /// material: the whole of it, or only <paramref name="region"/> (0..1 of its size, from the bottom left).</summary>
    void Blit(Texture? source, RenderTexture? dest, Material? material, int pass, Rect? region);
}

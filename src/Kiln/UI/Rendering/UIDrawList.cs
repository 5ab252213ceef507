namespace Kiln.UI;

/// <summary>A run of triangles that share a texture and a clipping rectangle.</summary>
public struct UIDrawBatch
{
    public Texture texture;
    public bool clipped;

    /// <summary>Scissor rectangle in screen pixels (bottom-left origin), when <see cref="clipped"/>.</summary>
    public Rect clipRect;

    public int vertexStart;
    public int vertexCount;

    /// <summary>Indices of the batch, relative to <see cref="vertexStart"/>.</summary>
    public int indexStart;
    public int indexCount;

    /// <summary>The camera whose image the batch is drawn into (a camera-mode canvas's); null: over the screen.</summary>
    public Camera? camera;
}

/// <summary>
/// Everything the canvases draw in a frame, in drawing order: vertices (screen pixels, bottom-left origin; texture
/// coordinates; colours), triangle indices, and batches. The arrays grow and are reused, so a frame that changes
/// nothing allocates nothing.
/// </summary>
public sealed class UIDrawList
{
    public Vector2[] positions = new Vector2[1024];
    public Vector2[] uvs = new Vector2[1024];
    public Color32[] colors = new Color32[1024];
    public int vertexCount;
    public int[] indices = new int[1536];
    public int indexCount;
    public UIDrawBatch[] batches = new UIDrawBatch[64];
    public int batchCount;

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        for (var i = 0; i < batchCount; i++)
        {
            batches[i].texture = null!;
            batches[i].camera = null;
        }

        batchCount = 0;
    }

    internal void EnsureVertices(int extra) => EnsureVertices(vertexCount + extra, ref positions, ref uvs, ref colors);

    /// <summary>Room for <paramref name="n"/> vertices in the three parallel arrays of a vertex stream (this list's, or
    /// the immediate drawing's): they grow together, at least doubling, so a steady frame stops allocating.</summary>
    internal static void EnsureVertices(int n, ref Vector2[] positions, ref Vector2[] uvs, ref Color32[] colors)
    {
        if (n <= positions.Length) return;
        var size = Math.Max(n, positions.Length * 2);
        Array.Resize(ref positions, size);
        Array.Resize(ref uvs, size);
        Array.Resize(ref colors, size);
    }

    internal void EnsureIndices(int extra)
    {
        if (indexCount + extra > indices.Length) Array.Resize(ref indices, Math.Max(indexCount + extra, indices.Length * 2));
    }

    /// <summary>Starts or continues a batch for the given texture, clip and camera image.</summary>
    internal void Use(Texture texture, bool clipped, Rect clip, Camera? camera = null)
    {
        if (batchCount > 0)
        {
            ref var last = ref batches[batchCount - 1];
            if (ReferenceEquals(last.texture, texture) && last.clipped == clipped && (!clipped || last.clipRect == clip) && ReferenceEquals(last.camera, camera)) return;
            if (last.indexCount == 0)
            {
                last.texture = texture;
                last.clipped = clipped;
                last.clipRect = clip;
                last.camera = camera;
                return;
            }
        }

        if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
        batches[batchCount++] = new UIDrawBatch { texture = texture, clipped = clipped, clipRect = clip, indexStart = indexCount, vertexStart = vertexCount, camera = camera };
    }

    /// <summary>Hands every batch to the frame's screen drawing (a scissor rectangle around the clipped ones).</summary>
    internal void SubmitToGraphics()
    {
        try
        {
            for (var i = 0; i < batchCount; i++)
            {
                ref var b = ref batches[i];
                if (b.indexCount == 0) continue;
                Graphics.submitCamera = b.camera;
                if (b.clipped) Graphics.PushScreenClip(b.clipRect);
                Graphics.DrawScreenTriangles(b.texture, positions.AsSpan(b.vertexStart, b.vertexCount), uvs.AsSpan(b.vertexStart, b.vertexCount),
                    colors.AsSpan(b.vertexStart, b.vertexCount), indices.AsSpan(b.indexStart, b.indexCount));
                if (b.clipped) Graphics.PopScreenClip();
            }
        }
        finally
        {
            Graphics.submitCamera = null;
        }
    }
}

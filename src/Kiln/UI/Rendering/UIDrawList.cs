namespace Kiln.UI;

/// <summary>One vertex ready to draw: screen pixels (bottom-left origin), texture coordinates, colour.</summary>
public struct UIDrawVertex
{
    public float x;
    public float y;
    public float u;
    public float v;
    public Color32 color;
}

/// <summary>A run of triangles that share a texture and a clipping rectangle.</summary>
public struct UIDrawBatch
{
    public Texture texture;
    public bool clipped;

    /// <summary>Scissor rectangle in screen pixels (bottom-left origin), when <see cref="clipped"/>.</summary>
    public Rect clipRect;

    public int indexStart;
    public int indexCount;
}

/// <summary>
/// Everything the canvases draw in a frame, in drawing order: vertices, triangle indices into them, and batches.
/// The arrays grow and are reused, so a frame that changes nothing allocates nothing.
/// </summary>
public sealed class UIDrawList
{
    public UIDrawVertex[] vertices = new UIDrawVertex[1024];
    public int vertexCount;
    public int[] indices = new int[1536];
    public int indexCount;
    public UIDrawBatch[] batches = new UIDrawBatch[64];
    public int batchCount;

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        for (var i = 0; i < batchCount; i++) batches[i].texture = null!;
        batchCount = 0;
    }

    internal void EnsureVertices(int extra)
    {
        if (vertexCount + extra > vertices.Length) Array.Resize(ref vertices, Math.Max(vertexCount + extra, vertices.Length * 2));
    }

    internal void EnsureIndices(int extra)
    {
        if (indexCount + extra > indices.Length) Array.Resize(ref indices, Math.Max(indexCount + extra, indices.Length * 2));
    }

    /// <summary>Starts or continues a batch for the given texture and clip.</summary>
    internal void Use(Texture texture, bool clipped, Rect clip)
    {
        if (batchCount > 0)
        {
            ref var last = ref batches[batchCount - 1];
            if (ReferenceEquals(last.texture, texture) && last.clipped == clipped && (!clipped || last.clipRect == clip)) return;
            if (last.indexCount == 0)
            {
                last.texture = texture;
                last.clipped = clipped;
                last.clipRect = clip;
                return;
            }
        }

        if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
        batches[batchCount++] = new UIDrawBatch { texture = texture, clipped = clipped, clipRect = clip, indexStart = indexCount };
    }
}

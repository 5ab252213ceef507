namespace Kiln;

public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Default = 7,
}

/// <summary>
/// A texture the GPU draws into (a camera's target, a post pass). It has no pixels on the CPU: the backend creates
/// the render target on first use, on the main thread, and releases it with <see cref="Release"/> or on destroy.
/// </summary>
public class RenderTexture : Texture
{
    private static readonly List<RenderTexture> Pool = new();
    private int w;
    private int h;

    public RenderTexture(int width, int height, int depth)
        : this(width, height, depth, RenderTextureFormat.Default)
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        w = width;
        h = height;
        this.depth = depth;
        this.format = format;
    }

    public override int width => w;

    public override int height => h;

    /// <summary>Bits of the depth buffer (0, 16 or 24).</summary>
    public int depth { get; }

    public RenderTextureFormat format { get; }

    /// <summary>Whether the backend made the GPU target (or was asked to by <see cref="Create"/>).</summary>
    public bool IsCreated() => created;

    internal bool created;

    /// <summary>The render texture that drawing goes to; null is the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Asks for the GPU target now rather than at first draw. True when it is (or will be) there.</summary>
    public bool Create()
    {
        if (isDestroyed) return false;
        created = true;
        contentVersion++;
        return true;
    }

    /// <summary>Drops the GPU target (through the backend, on the main thread); the next use makes a fresh one.</summary>
    public void Release()
    {
        created = false;
        GpuResources.Release(this);
    }

    /// <summary>A pooled render texture of that size; hand it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        for (var i = 0; i < Pool.Count; i++)
        {
            var rt = Pool[i];
            if (rt.w == width && rt.h == height && rt.depth == depthBuffer && rt.format == format && !rt.isDestroyed)
            {
                Pool.RemoveAt(i);
                return rt;
            }
        }

        return new RenderTexture(width, height, depthBuffer, format) { name = "TempBuffer" };
    }

    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp is null || temp.isDestroyed || Pool.Contains(temp)) return;
        if (ReferenceEquals(active, temp)) active = null;
        Pool.Add(temp);
    }

    internal override byte[]? PixelBytes() => null;

    protected internal override EngineObject CloneAsset() =>
        new RenderTexture(w, h, depth, format) { name = name, filterMode = filterMode, wrapMode = wrapMode };
}

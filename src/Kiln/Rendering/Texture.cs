namespace Kiln;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
    MirrorOnce = 3,
}

public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
}

/// <summary>Base of images the GPU can sample. The pixels live on the CPU; the backend uploads them when they change.</summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }

    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped whenever the pixels change, so the backend knows to upload again.</summary>
    internal int contentVersion;

    /// <summary>Backend's GPU copy (owned and released by the backend, on the main thread).</summary>
    internal object? gpuHandle;

    /// <summary>RGBA bytes, rows bottom-up, or null when the pixels are not on the CPU.</summary>
    internal abstract byte[]? PixelBytes();

    protected override void OnObjectDestroyed() => GpuResources.Release(this);
}

/// <summary>GPU copies waiting to be released by the backend on the main thread.</summary>
internal static class GpuResources
{
    internal static readonly List<object> pendingRelease = new();
    private static readonly object Gate = new();

    internal static void Release(Texture t)
    {
        if (t.gpuHandle is null) return;
        lock (Gate)
        {
            pendingRelease.Add(t.gpuHandle);
        }

        t.gpuHandle = null;
    }

    internal static void Release(Mesh m)
    {
        if (m.gpuHandle is null) return;
        lock (Gate)
        {
            pendingRelease.Add(m.gpuHandle);
        }

        m.gpuHandle = null;
    }

    internal static int Drain(List<object> into)
    {
        lock (Gate)
        {
            into.AddRange(pendingRelease);
            var n = pendingRelease.Count;
            pendingRelease.Clear();
            return n;
        }
    }
}

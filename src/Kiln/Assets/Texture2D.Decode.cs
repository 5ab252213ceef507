namespace Kiln;

/// <summary>Decoding, block pixel access and the readable flag of <see cref="Texture2D"/>.</summary>
public partial class Texture2D
{
    /// <summary>Decodes PNG or JPEG bytes into a new texture; null when the bytes are not an image of either kind.</summary>
    public static Texture2D? Decode(byte[] data, string name = "", bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        var t = new Texture2D(1, 1) { name = name };
        return t.LoadImage(data, markNonReadable) ? t : null;
    }

    /// <summary>A texture from an image decoded elsewhere (a download's transfer thread).</summary>
    internal static Texture2D FromDecoded(StbImageSharp.ImageResult img, string name, bool readable)
    {
        var t = new Texture2D(1, 1) { name = name };
        t.SetDecoded(img);
        t.format = TextureFormat.RGBA32;
        t.Apply(false, !readable);
        return t;
    }

    // Decoded rows run top-down; textures keep them bottom-up.
    private void SetDecoded(StbImageSharp.ImageResult img)
    {
        w = img.Width;
        h = img.Height;
        pixels = new Color32[w * h];
        var data = img.Data;
        for (var y = 0; y < h; y++)
        {
            var src = (h - 1 - y) * w * 4;
            var row = y * w;
            for (var x = 0; x < w; x++)
            {
                var o = src + x * 4;
                pixels[row + x] = new Color32(data[o], data[o + 1], data[o + 2], data[o + 3]);
            }
        }
    }

    /// <summary>Creates a texture from RGBA bytes, rows bottom-up (the layout of <see cref="GetRawTextureData"/>).</summary>
    public static Texture2D FromRawRgba(int width, int height, ReadOnlySpan<byte> rgba, string name = "", bool readable = true)
    {
        var t = new Texture2D(width, height) { name = name };
        t.LoadRawTextureData(rgba);
        t.Apply(false, !readable);
        return t;
    }

    /// <summary>The pixels as RGBA bytes, rows bottom-up.</summary>
    public byte[] GetRawTextureData()
    {
        EnsureReadable();
        return PixelBytes();
    }

    /// <summary>Replaces the pixels with RGBA bytes (rows bottom-up) of exactly width × height × 4 bytes. Call <see cref="Apply"/> after.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != w * h * 4)
        {
            throw new ArgumentException($"LoadRawTextureData needs {w * h * 4} bytes for {w}x{h} RGBA, got {rgba.Length}", nameof(rgba));
        }

        for (var i = 0; i < pixels.Length; i++)
        {
            var o = i * 4;
            pixels[i] = new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
        }

        format = TextureFormat.RGBA32;
    }

    /// <summary>The pixels of a block, row by row from the bottom.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var src = ReadablePixels();
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
        {
            for (var col = 0; col < blockWidth; col++) result[row * blockWidth + col] = src[(y + row) * w + x + col];
        }

        return result;
    }

    /// <summary>Sets the pixels of a block from <paramref name="colors"/>, row by row from the bottom.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        EnsureReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight)
        {
            throw new ArgumentException($"SetPixels needs {blockWidth * blockHeight} colours for a {blockWidth}x{blockHeight} block, got {colors.Length}", nameof(colors));
        }

        for (var row = 0; row < blockHeight; row++)
        {
            for (var col = 0; col < blockWidth; col++) pixels[(y + row) * w + x + col] = colors[row * blockWidth + col];
        }
    }

    private void CheckBlock(int x, int y, int bw, int bh)
    {
        if (x < 0 || y < 0 || bw < 0 || bh < 0 || x + bw > w || y + bh > h)
        {
            throw new ArgumentException($"block ({x}, {y}, {bw}x{bh}) lies outside the {w}x{h} texture '{name}'");
        }
    }

    // A texture made non-readable keeps its pixels for the backend's upload, but scripts may no longer touch them,
    // as on a device where the CPU copy is gone.
    private void EnsureReadable()
    {
        if (!isReadable) throw new InvalidOperationException($"Texture '{name}' is not readable; its pixels can only be changed by loading a new image");
    }

    private Color32[] ReadablePixels()
    {
        EnsureReadable();
        return pixels;
    }
}

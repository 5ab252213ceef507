/*
 * Keeps an image as one row-major Color32 array, where the pixel at (x, y) sits at y * w + x and
 * row 0 is the bottom. The pixel setters change only that array; contentVersion moves in Apply and
 * Reinitialize, and LoadImage reaches it through Apply. PixelBytes then flattens the array to
 * bytes. The fields w, h and pixels must change together, because PixelBytes sizes its buffer from
 * w * h but loops over pixels.
 */
namespace Kiln;

/// <summary>A 2D image with its pixels on the CPU (RGBA, rows bottom-up as in UV space). Call <see cref="Apply"/> after changing pixels.</summary>
public partial class Texture2D : Texture
{
    private int w;
    private int h;
    private Color32[] pixels;

    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        w = width;
        h = height;
        this.format = format;
        // A new array is zeroed, so a fresh texture is transparent black until something writes to
        // it.
        pixels = new Color32[width * height];
    }

    public override int width => w;

    public override int height => h;

    public TextureFormat format { get; private set; }

    public bool isReadable { get; private set; } = true;

    /// <summary>
    /// One shared instance, built by the static initialiser; a change to its pixels shows for every
    /// user of it.
    /// </summary>
    public static Texture2D whiteTexture { get; } = Solid(Color.white);

    public static Texture2D blackTexture { get; } = Solid(Color.black);

    private static Texture2D Solid(Color c)
    {
        var t = new Texture2D(4, 4);
        Array.Fill(t.pixels, (Color32)c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Coordinates outside the image read the nearest edge pixel: on a 4x4 texture (7, -2) becomes
    /// (3, 0), index 3.
    /// </summary>
    public Color GetPixel(int x, int y) => ReadablePixels()[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];

    public void SetPixel(int x, int y, Color color)
    {
        EnsureReadable();
        // The cast to uint turns a negative coordinate into a huge one, so one comparison per axis
        // rejects both ends. Writes outside are dropped, unlike reads, which clamp.
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        pixels[y * w + x] = color;
    }

    public Color32[] GetPixels32() => (Color32[])ReadablePixels().Clone();

    public Color[] GetPixels() => ReadablePixels().Select(p => (Color)p).ToArray();

    public void SetPixels32(Color32[] colors)
    {
        EnsureReadable();
        if (colors.Length != pixels.Length) throw new ArgumentException($"SetPixels32 needs {pixels.Length} colours, got {colors.Length}", nameof(colors));
        Array.Copy(colors, pixels, pixels.Length);
    }

    /// <summary>Tightly packed RGBA rows, bottom row first (decoded movie and camera frames).</summary>
    internal void SetRawRgba(ReadOnlySpan<byte> rgba)
    {
        // A byte view over the array itself, so the copy lands in the pixels without a conversion;
        // this relies on Color32 being four bytes in r, g, b, a order.
        var dst = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan());
        // Short input leaves the remaining pixels as they were and long input is cut off. The
        // version is not bumped, so Apply must follow.
        rgba[..Math.Min(rgba.Length, dst.Length)].CopyTo(dst);
    }

    public void SetPixels(Color[] colors)
    {
        EnsureReadable();
        if (colors.Length != pixels.Length) throw new ArgumentException($"SetPixels needs {pixels.Length} colours, got {colors.Length}", nameof(colors));
        for (var i = 0; i < colors.Length; i++) pixels[i] = colors[i];
    }

    /// <summary>Sends the pixel changes to the GPU (at the next draw); non-readable drops the CPU copy's readability flag.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        contentVersion++;
        // The array is kept, so PixelBytes can still supply the upload.
        if (makeNoLongerReadable) isReadable = false;
    }

    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        w = width;
        h = height;
        // The old pixels are discarded, not rescaled; the format stays.
        pixels = new Color32[width * height];
        contentVersion++;
        return true;
    }

    /// <summary>Decodes a PNG or JPEG into this texture, resizing it; false (texture unchanged) when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        StbImageSharp.ImageResult img;
        try
        {
            img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }

        w = img.Width;
        h = img.Height;
        pixels = new Color32[w * h];
        // Decoded rows run top-down; textures keep them bottom-up.
        for (var y = 0; y < h; y++)
        {
            // Offset of the mirrored source row: with w = 2 and h = 3, y = 0 reads from (3 - 1 -
            // 0) * 2 * 4 = byte 16, the last decoded row.
            var src = (h - 1 - y) * w * 4;
            for (var x = 0; x < w; x++)
            {
                var o = src + x * 4;
                pixels[y * w + x] = new Color32(img.Data[o], img.Data[o + 1], img.Data[o + 2], img.Data[o + 3]);
            }
        }

        format = TextureFormat.RGBA32;
        Apply(false, markNonReadable);
        return true;
    }

    internal override byte[] PixelBytes()
    {
        var bytes = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            bytes[i * 4] = p.r;
            bytes[i * 4 + 1] = p.g;
            bytes[i * 4 + 2] = p.b;
            bytes[i * 4 + 3] = p.a;
        }

        return bytes;
    }

    protected internal override EngineObject CloneAsset()
    {
        var copy = new Texture2D(w, h, format, false) { name = name, filterMode = filterMode, wrapMode = wrapMode };
        // Reads the field directly, so a texture marked non-readable can be cloned too; the copy
        // itself starts readable.
        Array.Copy(pixels, copy.pixels, pixels.Length);
        copy.Apply();
        return copy;
    }
}

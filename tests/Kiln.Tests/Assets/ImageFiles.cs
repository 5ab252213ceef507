using StbImageWriteSharp;

namespace Kiln.Tests.Assets;

/// <summary>Real PNG and JPEG files made with an encoder, for decode tests.</summary>
internal static class ImageFiles
{
    /// <summary>RGBA rows top-down, as image files store them: pixel (x, y) from the top left is <paramref name="colour"/>(x, y).</summary>
    internal static byte[] Rgba(int w, int h, Func<int, int, Color32> colour)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = colour(x, y);
                var o = (y * w + x) * 4;
                px[o] = c.r;
                px[o + 1] = c.g;
                px[o + 2] = c.b;
                px[o + 3] = c.a;
            }
        }

        return px;
    }

    internal static byte[] Png(int w, int h, Func<int, int, Color32> colour)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Rgba(w, h, colour), w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    internal static byte[] Jpeg(int w, int h, Func<int, int, Color32> colour)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Rgba(w, h, colour), w, h, ColorComponents.RedGreenBlueAlpha, ms, 95);
        return ms.ToArray();
    }
}

/*
 * Holds one display mode and formats it, as in 1920 x 1080 @ 60Hz.
 */
namespace Kiln;

/// <summary>A display mode.</summary>
public struct Resolution
{
    public int width { get; set; }
    public int height { get; set; }
    public int refreshRate { get; set; }

    public override readonly string ToString() => $"{width} x {height} @ {refreshRate}Hz";
}

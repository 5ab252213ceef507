namespace Kiln;

public enum GraphicsTier
{
    Tier1 = 0,
    Tier2 = 1,
    Tier3 = 2,
}

/// <summary>Immediate drawing on top of the cameras' output for the current frame.</summary>
public static class Graphics
{
    internal struct OverlayQuad
    {
        public Rect screenRect;
        public Texture? texture;
        public Rect uv;
        public Color color;
    }

    internal static readonly List<OverlayQuad> overlay = new();

    public static GraphicsTier activeTier { get; set; } = GraphicsTier.Tier3;

    /// <summary>Draws <paramref name="texture"/> into a screen rectangle (pixels from the bottom-left) after the cameras, this frame only.</summary>
    public static void DrawTexture(Rect screenRect, Texture texture) => DrawTexture(screenRect, texture, new Rect(0, 0, 1, 1), Color.white);

    /// <summary>As <see cref="DrawTexture(Rect, Texture)"/>, with a part of the texture in 0..1 texture coordinates and a tint.</summary>
    public static void DrawTexture(Rect screenRect, Texture? texture, Rect sourceRect, Color color) =>
        overlay.Add(new OverlayQuad { screenRect = screenRect, texture = texture, uv = sourceRect, color = color });

    internal static void ClearFrame() => overlay.Clear();
}

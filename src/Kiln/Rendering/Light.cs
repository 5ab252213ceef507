namespace Kiln;

/// <summary>
/// A light the lit shaders (<c>Standard</c>) shade with. Directional lights shine along the transform's forward
/// everywhere; point and spot lights from the transform's position, fading to nothing at <see cref="range"/> (a spot's
/// cone is <see cref="spotAngle"/> degrees wide). A light reaches the renderers whose layer its
/// <see cref="cullingMask"/> holds. Each draw takes at most one directional light and the four nearest point or spot
/// lights (<see cref="LightSelection"/>); ambient light comes from <see cref="RenderSettings.ambientLight"/>.
/// </summary>
public sealed class Light : Behaviour
{
    private float rangeValue = 10f;
    private float spotAngleValue = 30f;
    private float intensityValue = 1f;

    public LightType type { get; set; } = LightType.Point;

    public Color color { get; set; } = Color.white;

    /// <summary>Brightness multiplier of <see cref="color"/> (0 or more).</summary>
    public float intensity
    {
        get => intensityValue;
        set => intensityValue = value >= 0f && !float.IsNaN(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "Light.intensity must be 0 or more");
    }

    /// <summary>Distance at which a point or spot light has faded out (world units, more than 0).</summary>
    public float range
    {
        get => rangeValue;
        set => rangeValue = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Light.range must be positive");
    }

    /// <summary>Full opening angle of a spot light's cone in degrees (1..179).</summary>
    public float spotAngle
    {
        get => spotAngleValue;
        set => spotAngleValue = value >= 1f && value <= 179f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Light.spotAngle must be between 1 and 179 degrees");
    }

    /// <summary>The layers whose renderers this light reaches (every layer by default).</summary>
    public int cullingMask { get; set; } = -1;

    internal override void InternalEnable() => RenderRegistry.lights.Add(this);

    internal override void InternalDisable(bool deactivated) => RenderRegistry.lights.Remove(this);
}

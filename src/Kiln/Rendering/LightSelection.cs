namespace Kiln;

/// <summary>
/// The lights one draw is shaded with: the ambient colour, the brightest directional light that reaches the draw's
/// layer, and up to <see cref="MaxLocal"/> point or spot lights whose range touches the draw's world bounds, nearest
/// first. Colours are premultiplied by intensity. A scene without any enabled light is shown by one default
/// directional light from above and in front, so models read as solid before lights are placed. The storage is
/// fixed, so choosing lights for every draw allocates nothing.
/// </summary>
internal sealed class LightSelection
{
    internal const int MaxLocal = 4;

    /// <summary>Where the default light comes from (towards the light), when the scene has no lights.</summary>
    internal static readonly Vector3 DefaultTowardLight = new Vector3(0.3f, 0.8f, -0.5f).normalized;

    internal const float DefaultIntensity = 0.8f;

    internal Color ambient;

    /// <summary>The directional light's colour times intensity (black when none reaches the draw).</summary>
    internal Color directionalColor;

    /// <summary>Unit vector from the surface towards the directional light.</summary>
    internal Vector3 towardDirectional;

    internal int localCount;

    /// <summary>Per local light: position and range.</summary>
    internal readonly Vector4[] positions = new Vector4[MaxLocal];

    /// <summary>Per local light: colour times intensity, and 1 for a point light, 2 for a spot.</summary>
    internal readonly Vector4[] colors = new Vector4[MaxLocal];

    /// <summary>Per local light: the spot's unit forward, and the cosine of its half angle (-1 for a point light).</summary>
    internal readonly Vector4[] spots = new Vector4[MaxLocal];

    internal readonly Light?[] chosen = new Light?[MaxLocal];
    private readonly float[] chosenDistance = new float[MaxLocal];

    /// <summary>Chooses the lights for a draw on <paramref name="layer"/> covering <paramref name="worldBounds"/>.</summary>
    internal void Select(int layer, in Bounds worldBounds)
    {
        ambient = RenderSettings.ambientLight;
        directionalColor = Color.black;
        towardDirectional = Vector3.up;
        localCount = 0;
        var lights = RenderRegistry.lights;
        if (lights.Count == 0)
        {
            directionalColor = Color.white * DefaultIntensity;
            towardDirectional = DefaultTowardLight;
            return;
        }

        var bit = 1 << (layer & 31);
        var brightest = -1f;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if ((l.cullingMask & bit) == 0 || l.intensity <= 0f) continue;
            if (l.type == LightType.Directional)
            {
                var c = l.color;
                var strength = MathF.Max(c.r, MathF.Max(c.g, c.b)) * l.intensity;
                if (strength <= brightest) continue;
                brightest = strength;
                directionalColor = c * l.intensity;
                towardDirectional = -l.transform.forward.normalized;
                continue;
            }

            var pos = l.transform.position;
            var d2 = worldBounds.SqrDistance(pos);
            if (d2 >= l.range * l.range) continue;
            Insert(l, d2);
        }

        for (var i = 0; i < localCount; i++)
        {
            var l = chosen[i]!;
            var pos = l.transform.position;
            var c = l.color * l.intensity;
            positions[i] = new Vector4(pos.x, pos.y, pos.z, l.range);
            var spot = l.type == LightType.Spot;
            colors[i] = new Vector4(c.r, c.g, c.b, spot ? 2f : 1f);
            var f = l.transform.forward.normalized;
            spots[i] = new Vector4(f.x, f.y, f.z, spot ? MathF.Cos(l.spotAngle * 0.5f * MathF.PI / 180f) : -1f);
        }

        for (var i = localCount; i < MaxLocal; i++)
        {
            chosen[i] = null;
            positions[i] = new Vector4(0, 0, 0, 1);
            colors[i] = Vector4.zero;
            spots[i] = new Vector4(0, 0, 1, -1);
        }
    }

    // Keeps the nearest lights in order; a farther one than all kept is dropped once the set is full.
    private void Insert(Light l, float d2)
    {
        var at = localCount;
        while (at > 0 && chosenDistance[at - 1] > d2) at--;
        if (at >= MaxLocal) return;
        var last = Math.Min(localCount, MaxLocal - 1);
        for (var k = last; k > at; k--)
        {
            chosen[k] = chosen[k - 1];
            chosenDistance[k] = chosenDistance[k - 1];
        }

        chosen[at] = l;
        chosenDistance[at] = d2;
        if (localCount < MaxLocal) localCount++;
    }
}

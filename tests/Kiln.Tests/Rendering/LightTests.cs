/*
 * Checks how LightSelection picks the lights for one draw, given a layer and the bounds of what is
 * drawn, and how Light guards its settings. Tests that need lights build them with Add, call
 * Select and read the results. One index means the same light in chosen, positions, colors and
 * spots. Select may be called again on the same object, and later checks rely on it replacing the
 * earlier result completely.
 */
namespace Kiln.Tests.Rendering;

/// <summary>Which lights a draw is shaded with, and the lights' own checks (the state both backends share).</summary>
public class LightTests : EngineTest
{
    private static Light Add(LightType type, Vector3 at, float range = 10f, int mask = -1, float intensity = 1f)
    {
        var l = new SceneObject(type + " light").AddComponent<Light>();
        l.type = type;
        l.range = range;
        l.cullingMask = mask;
        l.intensity = intensity;
        l.transform.position = at;
        return l;
    }

    /// <summary>
    /// A unit cube round the origin, so a light's position in these tests also gives its distance
    /// from the centre.
    /// </summary>
    private static readonly Bounds Origin = new(Vector3.zero, Vector3.one);

    [Fact]
    public void A_scene_without_lights_is_shown_by_the_default_light_over_the_ambient_colour()
    {
        RenderSettings.ambientLight = new Color(0.3f, 0.2f, 0.1f, 1f);
        var s = new LightSelection();
        s.Select(0, Origin);
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f, 1f), s.ambient);
        Assert.Equal(LightSelection.DefaultTowardLight, s.towardDirectional);
        Assert.Equal(LightSelection.DefaultIntensity, s.directionalColor.g, 4);
        Assert.Equal(0, s.localCount);

        // The reset must restore the static ambient colour too, or one scene's setting would leak
        // into the next.
        PlayerLoop.Reset(new ManualClock());
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1f), RenderSettings.ambientLight);
    }

    [Fact]
    public void The_four_nearest_point_and_spot_lights_in_range_are_chosen_nearest_first()
    {
        // In range (9 of 10) but fifth nearest, so it is left out until the nearer ones are
        // disabled.
        var far = Add(LightType.Point, new Vector3(9, 0, 0));
        var second = Add(LightType.Spot, new Vector3(0, 2, 0));
        // Its distance of 5 would beat fourth's 6, so only the range of 3 keeps it out.
        var outOfRange = Add(LightType.Point, new Vector3(0, 0, 5), range: 3);
        var first = Add(LightType.Point, new Vector3(1, 0, 0));
        var third = Add(LightType.Point, new Vector3(-4, 0, 0));
        var fourth = Add(LightType.Point, new Vector3(0, -6, 0));
        // At 0.6 it is nearer than first, so only the mask, which has just bit 3 set, keeps it off
        // layer 0.
        var otherLayer = Add(LightType.Point, new Vector3(0, 0.6f, 0), mask: 1 << 3);
        _ = Add(LightType.Point, new Vector3(0, 0, 0), intensity: 0);
        second.spotAngle = 60;
        second.color = Color.red;
        second.intensity = 2;

        var s = new LightSelection();
        s.Select(0, Origin);
        Assert.Equal(new Light?[] { first, second, third, fourth }, s.chosen);
        Assert.Equal(new Vector4(0, 2, 0, 10), s.positions[1]);
        // Intensity multiplies all four channels: red (1, 0, 0, 1) times 2 gives (2, 0, 0, 2).
        Assert.Equal(new Vector4(2, 0, 0, 2), s.colors[1]);
        // The cone is stored as the cosine of half the angle: 60 degrees gives cos 30. A point
        // light holds -1, the cosine of 180 degrees.
        Assert.Equal(MathF.Cos(MathF.PI / 6), s.spots[1].w, 4);
        Assert.Equal(-1f, s.spots[0].w);
        // No directional light in a lit scene: none, not the default one.
        Assert.Equal(Color.black, s.directionalColor);

        // The layer-3 light comes first on its layer; a disabled light is gone; fewer lights leave the rest unused.
        s.Select(3, Origin);
        Assert.Same(otherLayer, s.chosen[0]);
        foreach (var l in new[] { first, second, third, fourth, otherLayer }) l.enabled = false;
        s.Select(0, Origin);
        Assert.Equal(new Light?[] { far, null, null, null }, s.chosen);
        Assert.Equal(Vector4.zero, s.colors[1]);
        _ = outOfRange;
    }

    [Fact]
    public void The_brightest_directional_light_reaching_the_layer_shines_from_against_its_forward()
    {
        var dim = Add(LightType.Directional, Vector3.zero, intensity: 0.5f);
        var bright = Add(LightType.Directional, Vector3.zero, intensity: 3f, mask: 1 << 5);
        bright.color = new Color(0.5f, 0.5f, 1f, 1f);
        // Turning 90 degrees about x points forward straight down, so the direction towards the
        // light is up.
        bright.transform.rotation = Quaternion.Euler(90, 0, 0);

        var s = new LightSelection();
        s.Select(5, Origin);
        Assert.Equal(new Color(1.5f, 1.5f, 3f, 3f), s.directionalColor);
        Assert.True((s.towardDirectional - Vector3.up).magnitude < 1e-4f, s.towardDirectional.ToString());
        // The bright light's mask holds only layer 5, so layer 0 falls to the dim one.
        s.Select(0, Origin);
        Assert.Equal(0.5f, s.directionalColor.r, 4);
        Assert.True((s.towardDirectional - Vector3.back).magnitude < 1e-4f, s.towardDirectional.ToString());
        _ = dim;
    }

    [Theory]
    [InlineData("range", 0f)]
    [InlineData("intensity", -1f)]
    [InlineData("spotAngle", 180f)]
    [InlineData("spotAngle", 0.5f)]
    public void Out_of_range_light_settings_are_refused_and_the_old_value_kept(string property, float value)
    {
        var l = Add(LightType.Spot, Vector3.zero);
        // Taken before the refused assignment, to show that a throwing setter changes none of the
        // three values.
        var before = (l.range, l.intensity, l.spotAngle);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            switch (property)
            {
                case "range": l.range = value; break;
                case "intensity": l.intensity = value; break;
                default: l.spotAngle = value; break;
            }
        });
        Assert.Contains("Light." + property, e.Message);
        Assert.Equal(before, (l.range, l.intensity, l.spotAngle));
    }
}

/*
 * Moves a capsule-like character over boxes and checks where it ends up, which sides it touched
 * and which hits its scripts heard. Setup supplies the ground, the character and a hit log; Box
 * adds the obstacle of the test. Most movement goes through repeated Move calls that act at once,
 * without an engine frame. Frames are run just where physics events or SimpleMove need passing
 * time.
 */
using Kiln;

namespace Kiln.Tests.Physics;

public class CharacterControllerTests : EngineTest
{
    public class HitLog : ScriptBehaviour
    {
        public readonly List<ControllerColliderHit> hits = new();

        protected override void OnControllerColliderHit(ControllerColliderHit hit) => hits.Add(hit);
    }

    private static BoxCollider Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var so = new SceneObject(name);
        so.transform.position = center;
        so.transform.rotation = rotation ?? Quaternion.identity;
        var b = so.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>Ground whose top is y = 0, and a controller standing on it at x = 0 (its feet a skin above).</summary>
    private static (CharacterController cc, HitLog log) Setup()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var so = new SceneObject("player");
        so.transform.position = new Vector3(0, 1.1f, 0);
        var cc = so.AddComponent<CharacterController>();
        var log = so.AddComponent<HitLog>();
        return (cc, log);
    }

    /// <summary>
    /// The small downward part of each step presses the character onto the ground, so it stays
    /// grounded and follows the surface. Without it a purely sideways move would have nothing to
    /// report below.
    /// </summary>
    private static void Walk(CharacterController cc, Vector3 perStep, int steps)
    {
        for (var i = 0; i < steps; i++) cc.Move(perStep + new Vector3(0, -0.05f, 0));
    }

    /// <summary>
    /// The position is the centre of a controller 2 units high, so the feet are 1 below it.
    /// </summary>
    private static float Feet(CharacterController cc) => cc.transform.position.y - 1f;

    [Fact]
    public void Falling_onto_the_ground_stops_at_the_skin_and_is_grounded()
    {
        var (cc, log) = Setup();
        Assert.False(cc.isGrounded);
        var flags = cc.Move(new Vector3(0, -1, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.isGrounded);
        Assert.InRange(Feet(cc), 0f, cc.skinWidth + 0.01f);
        var hit = Assert.Single(log.hits);
        Assert.Equal("ground", hit.collider.name);
        Assert.True((hit.normal - Vector3.up).magnitude < 0.01f);
        Assert.Equal(Vector3.down, hit.moveDirection);
    }

    public static IEnumerable<object[]> StepCases() => new[]
    {
        // step height, climbs
        new object[] { 0.2f, true },
        new object[] { 0.6f, false },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void A_step_no_higher_than_the_step_offset_is_climbed_and_a_higher_one_stops(float height, bool climbs)
    {
        var (cc, _) = Setup();
        // The step spans x = 2 to 4 with its base on the ground. Sixty steps of 0.05 cover 3
        // units, enough to stand on top if nothing blocks the way.
        Box("step", new Vector3(3, height / 2, 0), new Vector3(2, height, 4));
        Walk(cc, new Vector3(0.05f, 0, 0), 60);
        if (climbs)
        {
            Assert.InRange(Feet(cc), height - 0.01f, height + cc.skinWidth + 0.02f);
            Assert.True(cc.transform.position.x > 2.5f);
        }
        else
        {
            Assert.InRange(Feet(cc), -0.01f, cc.skinWidth + 0.02f);
            // The step's face is at x = 2; a radius of 0.5 stops the centre at 1.5, less the skin.
            Assert.InRange(cc.transform.position.x, 1.3f, 1.5f);
            Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, cc.collisionFlags);
        }

        Assert.True(cc.isGrounded);
    }

    public static IEnumerable<object[]> SlopeCases() => new[]
    {
        new object[] { 30f, true },
        new object[] { 60f, false },
    };

    [Theory]
    [MemberData(nameof(SlopeCases))]
    public void A_slope_within_the_limit_is_walked_up_and_a_steeper_one_stops(float angle, bool climbs)
    {
        var (cc, _) = Setup();
        // A long plank tilted about z, its lower end buried in the ground at x = 2.
        var rad = angle * Mathf.Deg2Rad;
        var len = 10f;
        // Starts at (2, 0), goes half the length up the slope to the middle of the top face, then
        // half the thickness down at right angles to it. The top face therefore passes through (2,
        // 0) at any angle. At 30° the centre is about (6.58, 2.07).
        var center = new Vector3(2 + MathF.Cos(rad) * len / 2, MathF.Sin(rad) * len / 2, 0) + new Vector3(MathF.Sin(rad), -MathF.Cos(rad), 0) * 0.5f;
        Box("slope", center, new Vector3(len, 1, 6), Quaternion.Euler(0, 0, angle));
        Walk(cc, new Vector3(0.05f, 0, 0), 100);
        if (climbs)
        {
            Assert.True(Feet(cc) > 1f, $"feet at {Feet(cc)}");
        }
        else
        {
            Assert.True(Feet(cc) < 0.35f, $"feet at {Feet(cc)}");
            Assert.True(cc.transform.position.x < 2.2f, $"x at {cc.transform.position.x}");
        }
    }

    [Fact]
    public void Moving_into_a_wall_at_an_angle_slides_along_it_and_reports_the_wall()
    {
        var (cc, log) = Setup();
        var wall = Box("wall", new Vector3(2, 1, 0), new Vector3(1, 2, 20));
        Walk(cc, new Vector3(0.1f, 0, 0.1f), 40);
        var p = cc.transform.position;
        // The wall's near face is at x = 1.5, so the centre stops at about 1 less the skin. Along
        // z nothing blocks the 40 × 0.1 = 4 units, of which more than 3.5 must survive the
        // sliding.
        Assert.InRange(p.x, 0.9f, 1f);
        Assert.True(p.z > 3.5f, $"slid to z {p.z}");
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        // The log also holds the ground contacts, so the wall's hit has to be picked out by its
        // collider.
        var wallHit = log.hits.First(h => h.collider == wall);
        Assert.True((wallHit.normal - Vector3.left).magnitude < 0.01f, $"normal {wallHit.normal}");
        Assert.InRange(wallHit.point.x, 1.49f, 1.51f);
    }

    [Fact]
    public void The_controller_ignores_triggers_but_they_hear_it()
    {
        var (cc, _) = Setup();
        var zone = Box("zone", new Vector3(2, 1, 0), new Vector3(1, 2, 20));
        zone.isTrigger = true;
        var entered = new List<string>();
        zone.sceneObject.AddComponent<TriggerProbe>().onEnter = c => entered.Add(c.name);
        for (var i = 0; i < 40; i++)
        {
            // Walk is not used because a frame must follow each move for the physics step to
            // notice the overlap. The path of 4 units crosses the zone from x = 1.5 to 2.5
            // completely, and must still give a single enter.
            cc.Move(new Vector3(0.1f, -0.05f, 0));
            Frame();
        }

        Assert.True(cc.transform.position.x > 3f);
        Assert.Equal(new[] { "player" }, entered);
    }

    public class TriggerProbe : ScriptBehaviour
    {
        public Action<Collider>? onEnter;

        protected override void OnTriggerEnter(Collider other) => onEnter?.Invoke(other);
    }

    [Fact]
    public void SimpleMove_falls_with_gravity_and_walks_on_the_ground()
    {
        var (cc, _) = Setup();
        cc.transform.position = new Vector3(0, 3, 0);
        for (var i = 0; i < 60; i++)
        {
            // The upward 5 must be ignored, or the character would not land. Sixty frames of 20 ms
            // at speed 1 make 1.2 units along x, inside the range checked below.
            cc.SimpleMove(new Vector3(1, 5, 0));
            Frame();
        }

        Assert.True(cc.isGrounded);
        Assert.InRange(Feet(cc), 0f, cc.skinWidth + 0.02f);
        Assert.InRange(cc.transform.position.x, 0.9f, 1.3f);
    }
}

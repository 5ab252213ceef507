/*
 * Checks which trigger and collision messages reach which objects, and in what order, for 3D and
 * 2D bodies. Listener components write a line for each message into one shared list, so the order
 * between two objects is visible too. Tests place objects, run frames and compare the list;
 * StepAndTake does this for a single frame. The list has to be cleared before the stretch under
 * test, since it outlives the objects and the test that filled it.
 */
using Kiln;

namespace Kiln.Tests.Physics;

public class PhysicsEventTests : EngineTest
{
    /// <summary>
    /// Static so that listeners on different objects write to the same list. This works because
    /// xUnit runs the tests of one class one after another; a second class using it could mix its
    /// lines in.
    /// </summary>
    private static readonly List<string> Events = new();

    public class Listener : ScriptBehaviour
    {
        /// <summary>
        /// Kept per listener, unlike the shared text lines, so that a test can inspect the contact
        /// data one object received.
        /// </summary>
        public List<Collision> collisions = new();

        protected override void OnTriggerEnter(Collider other) => Events.Add($"{name} enter {other.name}");
        protected override void OnTriggerStay(Collider other) => Events.Add($"{name} stay {other.name}");
        protected override void OnTriggerExit(Collider other) => Events.Add($"{name} exit {other.name}");

        protected override void OnCollisionEnter(Collision c)
        {
            collisions.Add(c);
            Events.Add($"{name} collision enter {c.collider.name}");
        }

        protected override void OnCollisionStay(Collision c) => Events.Add($"{name} collision stay {c.collider.name}");
        protected override void OnCollisionExit(Collision c) => Events.Add($"{name} collision exit {c.collider.name}");
        protected override void OnTriggerEnter2D(Collider2D other) => Events.Add($"{name} enter2D {other.name}");
        protected override void OnTriggerExit2D(Collider2D other) => Events.Add($"{name} exit2D {other.name}");
        protected override void OnCollisionEnter2D(Collision2D c) => Events.Add($"{name} collision enter2D {c.collider.name}");
    }

    /// <summary>
    /// A trigger cube reaching from −1 to 1 on each axis around the origin.
    /// </summary>
    private static SceneObject Zone()
    {
        var zone = new SceneObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 2);
        box.isTrigger = true;
        zone.AddComponent<Listener>();
        return zone;
    }

    /// <summary>
    /// The body is kinematic, so gravity leaves it alone and it stays where a test puts it. A body
    /// is needed: two colliders without one raise no events.
    /// </summary>
    private static SceneObject Mover(Vector3 at)
    {
        var mover = new SceneObject("mover");
        mover.transform.position = at;
        mover.AddComponent<SphereCollider>().radius = 0.25f;
        mover.AddComponent<Rigidbody>().isKinematic = true;
        mover.AddComponent<Listener>();
        return mover;
    }

    /// <summary>
    /// Returns a copy, because the next call clears the shared list and would empty a result still
    /// in use.
    /// </summary>
    private List<string> StepAndTake()
    {
        Events.Clear();
        Frame();
        return Events.ToList();
    }

    [Fact]
    public void A_body_passing_through_a_trigger_reports_enter_then_stay_then_exit_to_both_sides()
    {
        Zone();
        var mover = Mover(new Vector3(-3, 0, 0));
        Assert.Empty(StepAndTake());
        // At x = −1 the sphere of radius 0.25 sits across the cube's face, whereas at −3 and 3 it
        // is well clear. The second step without a move turns enter into stay.
        mover.transform.position = new Vector3(-1, 0, 0);
        Assert.Equal(new[] { "zone enter mover", "mover enter zone" }, StepAndTake());
        Assert.Equal(new[] { "zone stay mover", "mover stay zone" }, StepAndTake());
        mover.transform.position = new Vector3(3, 0, 0);
        Assert.Equal(new[] { "zone exit mover", "mover exit zone" }, StepAndTake());
        Assert.Empty(StepAndTake());
    }

    [Fact]
    public void Two_static_colliders_make_no_events_without_a_body()
    {
        Zone();
        var other = new SceneObject("static");
        // Left at the origin inside the zone, so the two do overlap and the missing body is the
        // reason for the silence.
        other.AddComponent<SphereCollider>();
        other.AddComponent<Listener>();
        Assert.Empty(StepAndTake());
    }

    /// <summary>
    /// The side that was deactivated or destroyed is missing from the expected lines, while the
    /// other still hears the exit. Disabling just a component leaves both objects live, so both are
    /// told.
    /// </summary>
    public static IEnumerable<object[]> EndCases() => new[]
    {
        new object[] { "disable the trigger", new[] { "zone exit mover", "mover exit zone" } },
        new object[] { "deactivate the mover", new[] { "zone exit mover" } },
        new object[] { "destroy the mover", new[] { "zone exit mover" } },
        new object[] { "destroy the trigger", new[] { "mover exit zone" } },
        new object[] { "disable the mover's listener", new[] { "zone exit mover", "mover exit zone" } },
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void A_pair_ends_with_an_exit_when_one_side_goes_away_and_only_live_objects_hear_it(string how, string[] expected)
    {
        var zone = Zone();
        var mover = Mover(Vector3.zero);
        Assert.Equal(new[] { "zone enter mover", "mover enter zone" }, StepAndTake());
        switch (how)
        {
            case "disable the trigger": zone.GetComponent<BoxCollider>()!.enabled = false; break;
            case "deactivate the mover": mover.SetActive(false); break;
            case "destroy the mover": EngineObject.Destroy(mover); break;
            case "destroy the trigger": EngineObject.Destroy(zone); break;
            // Takes the listener case and would also take a misspelt case name, so new cases need
            // their own label above.
            default:
                // A disabled behaviour still hears touches, and the pair only ends when it stops touching.
                mover.GetComponent<Listener>()!.enabled = false;
                mover.transform.position = new Vector3(5, 0, 0);
                break;
        }

        var got = StepAndTake();
        // A destroy takes effect at the end of the frame; the step of the next frame reports the exit.
        if (how.StartsWith("destroy", StringComparison.Ordinal)) got = StepAndTake();
        Assert.Equal(expected, got);
        // The exit must be reported once and not again in later steps.
        Assert.Empty(StepAndTake());
    }

    [Fact]
    public void A_falling_ball_collides_with_the_ground_comes_to_rest_and_reports_the_contact()
    {
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        ground.AddComponent<Listener>();
        var ball = new SceneObject("ball");
        ball.transform.position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        var listener = ball.AddComponent<Listener>();
        Events.Clear();
        for (var i = 0; i < 100; i++) Frame();
        Assert.Equal(0.5f, ball.transform.position.y, 1);
        // The order is fixed by index: the ground hears of the contact before the ball does. A
        // Contains check would not notice a swap.
        Assert.Equal("ground collision enter ball", Events[0]);
        Assert.Equal("ball collision enter ground", Events[1]);
        Assert.Contains("ball collision stay ground", Events);
        // A single enter in 100 frames also means the ball did not bounce clear of the ground and
        // land again.
        var c = Assert.Single(listener.collisions);
        Assert.True(c.contactCount >= 1);
        Assert.True((c.GetContact(0).normal - Vector3.up).magnitude < 0.05f, $"normal {c.GetContact(0).normal}");
        // The velocity is that of the other object relative to the listener, hence positive for a
        // falling ball. From a gap of 1.5 at a gravity of 9.81 the impact speed is about 5.4, well
        // above 3.
        Assert.True(c.relativeVelocity.y > 3f, $"the ground comes at the ball: {c.relativeVelocity}");
        Assert.Same(ground.GetComponent<BoxCollider>(), c.collider);

        Events.Clear();
        // Made kinematic before it is lifted, so that gravity and leftover speed cannot move it
        // and the step sees just the separation.
        ball.GetComponent<Rigidbody>()!.isKinematic = true;
        ball.transform.position = new Vector3(0, 5, 0);
        Frame();
        Assert.Equal(new[] { "ground collision exit ball", "ball collision exit ground" }, Events);
    }

    [Fact]
    public void Layers_switched_off_in_the_matrix_pass_through_each_other()
    {
        Kiln.Physics.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped, which shows that the setting applies to the pair in
        // either order.
        Assert.True(Kiln.Physics.GetIgnoreLayerCollision(9, 8));
        var ground = new SceneObject("ground") { layer = 9 };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var ball = new SceneObject("ball") { layer = 8 };
        ball.transform.position = new Vector3(0, 1, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<Listener>();
        Events.Clear();
        for (var i = 0; i < 50; i++) Frame();
        // Fifty frames are 1 s, a free fall of about 4.9 from y = 1; a ball held by the ground
        // would have stayed above 0.
        Assert.True(ball.transform.position.y < -2f);
        Assert.Empty(Events);
    }

    [Fact]
    public void Two_dimensional_bodies_have_their_own_trigger_and_collision_events()
    {
        var floor = new SceneObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider2D>().size = new Vector2(20, 1);
        var zone = new SceneObject("zone2");
        zone.transform.position = new Vector3(0, 2, 0);
        zone.AddComponent<CircleCollider2D>().isTrigger = true;
        var ball = new SceneObject("ball2");
        // The z of 5 differs from the floor's and the zone's 0, which must not matter in 2D. At y
        // = 3 the ball is still clear of the zone at y = 2, so the enter happens during the fall.
        ball.transform.position = new Vector3(0, 3, 5);
        ball.AddComponent<CircleCollider2D>().radius = 0.25f;
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<Listener>();
        // A 3D collider in the way is not seen by 2D bodies.
        var wall = new SceneObject("wall3D");
        wall.transform.position = new Vector3(0, 1, 5);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 0.2f, 10);
        Events.Clear();
        for (var i = 0; i < 100; i++) Frame();
        // An exact list: the zone and the floor have no listener, so the lines come from the ball
        // alone. An entry from the 3D wall or a second landing would make the comparison fail.
        Assert.Equal(new[] { "ball2 enter2D zone2", "ball2 exit2D zone2", "ball2 collision enter2D floor" }, Events);
        Assert.Equal(0.25f, ball.transform.position.y, 1);
    }
}

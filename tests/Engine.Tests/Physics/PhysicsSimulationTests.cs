/*
 * Runs rigid bodies in a headless world and compares trigger events, velocities and positions with
 * values worked out per step. Body makes a small sphere with gravity off unless asked for, and the
 * tests set velocity or forces and then run a number of frames. The loop is replaced inside one
 * test to get an empty world, and Dispose closes whichever loop is current.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class PhysicsSimulationTests : IDisposable
{
    // One frame is one fixed step of 0.02 s, so frame counts read as steps.
    private GameLoop _loop = GameLoop.CreateHeadless(step: 0.02);
    public void Dispose() => _loop.Dispose();

    private sealed class TriggerLog : Behaviour, ITriggerHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// The frame number is part of the entry, so a test checks the step at which an event
        /// arrives as well as its order.
        /// </summary>
        public void OnTriggerEnter(Collider other) => Events.Add($"enter {other.Name} {Time.FrameCount}");
        public void OnTriggerExit(Collider other) => Events.Add($"exit {other.Name} {Time.FrameCount}");
    }

    private static RigidBody Body(string name, Vector3 position, bool gravity = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // The radius of 0.25 enters the expected numbers of the trigger and explosion tests.
        o.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = gravity;
        return body;
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_once_and_exits_once_and_both_sides_hear_it()
    {
        var gate = new SceneObject("gate");
        gate.Transform.Position = new Vector3(0, 0, 5);
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        var gateLog = gate.AddComponent<TriggerLog>();
        var ball = Body("ball", Vector3.Zero);
        var ballLog = ball.SceneObject.AddComponent<TriggerLog>();
        ball.Velocity = new Vector3(0, 0, 10); // 0.2 per step

        _loop.RunFrames(60);
        // The ball's front (z + 0.25) reaches the gate's back face (4.5) after 22 steps, and its
        // back leaves the front face (5.5) after 29.
        Assert.Equal(new[] { "enter ball 22", "exit ball 29" }, gateLog.Events);
        Assert.Equal(new[] { "enter gate 22", "exit gate 29" }, ballLog.Events);
        // 60 steps of 0.2 carry the ball to z = 12, so the trigger did not slow it down.
        Assert.Equal(12f, ball.Position.Z, 3);
    }

    [Fact]
    public void A_trigger_that_removes_itself_on_entry_acts_once_and_reports_no_exit()
    {
        var gate = new SceneObject("gate");
        gate.Transform.Position = new Vector3(0, 0, 1);
        gate.AddComponent<SphereCollider>().IsTrigger = true;
        var log = gate.AddComponent<TriggerLog>();
        gate.AddComponent<SelfRemover>();
        var ball = Body("ball", Vector3.Zero);
        ball.Velocity = new Vector3(0, 0, 5);
        // At 0.1 a step the ball would have left the gate's reach at z = 1.75, so 40 steps are
        // enough for an exit to show up if one were sent.
        _loop.RunFrames(40);
        Assert.Single(log.Events);
        // The variable still holds its reference, so this passes because a destroyed object
        // compares equal to null.
        Assert.True(gate == null);
    }

    private sealed class SelfRemover : Behaviour, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other)
        {
            // Deactivates and destroys the object from inside the callback, while the physics step
            // is still reporting contacts.
            SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
        }

        public void OnTriggerExit(Collider other) => throw new InvalidOperationException("no exit expected");
    }

    [Fact]
    public void Gravity_drag_and_kinematic_bodies_on_the_fixed_step()
    {
        var falling = Body("falling", Vector3.Zero, gravity: true);
        var dragged = Body("dragged", new Vector3(10, 0, 0));
        dragged.Velocity = new Vector3(1, 0, 0);
        dragged.Drag = 5;
        var still = Body("kinematic", new Vector3(20, 0, 0), gravity: true);
        still.IsKinematic = true;
        still.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);

        _loop.RunFrames(50); // one second
        // Semi-implicit steps: v_n = -9.81 × 0.02 n, y = -Σ v_n × 0.02.
        Assert.Equal(-9.81f, falling.Velocity.Y, 3);
        // The sum of 1 to 50 is 50 × 51 / 2 = 1275, which gives about −5.003, not the −4.905 of
        // the continuous formula.
        Assert.Equal(-9.81f * 0.02f * 0.02f * 50 * 51 / 2, falling.Position.Y, 3);
        // Drag 5 takes 5 × 0.02 = 0.1 of the velocity per step, leaving a factor of 0.9.
        Assert.Equal(MathF.Pow(0.9f, 50), dragged.Velocity.X, 4);
        // A kinematic body ignores both gravity and the impulse.
        Assert.Equal(new Vector3(20, 0, 0), still.Position);
    }

    /// <summary>
    /// Speed falls off linearly as 10 × (1 − distance / 5): 9 at 0.5, 5 at 2.5, and nothing from
    /// the radius outwards. The upward modifier changes the direction and not the speed: in the
    /// last row the push points along (2.5, 3), so the rise is 5 × 3 / 3.905, about 3.84.
    /// </summary>
    public static TheoryData<float, float, float, float> Blasts => new()
    {
        // distance to the nearest collider point, upward modifier, expected speed, expected rise (y velocity)
        { 0.5f, 0f, 9f, 0f },
        { 1f, 0f, 8f, 0f },
        { 2.5f, 0f, 5f, 0f },
        { 4f, 0f, 2f, 0f },
        { 5f, 0f, 0f, 0f },
        { 6f, 0f, 0f, 0f },
        { 2.5f, 3f, 5f, 5f * 3f / MathF.Sqrt(2.5f * 2.5f + 9f) },
    };

    [Theory, MemberData(nameof(Blasts))]
    public void An_explosion_pushes_by_distance_with_falloff_to_its_radius_and_lifts_with_the_upward_modifier(
        float distance, float upward, float speed, float rise)
    {
        // Power 500 over one fixed step of 0.02 s on a mass of 1 is 10 units per second at the centre.
        var body = Body("part", new Vector3(distance + 0.25f, 0, 0));
        body.AddExplosionForce(500, Vector3.Zero, 5, upward);
        _loop.Frame();
        Assert.Equal(speed, body.Velocity.Length(), 3);
        Assert.Equal(rise, body.Velocity.Y, 3);
        // Beyond the radius the velocity is zero, so a direction is checked where there is a push.
        if (speed > 0) Assert.True(body.Velocity.X > 0);
    }

    [Fact]
    public void Non_finite_pushes_and_velocities_are_refused_and_never_reach_the_world()
    {
        var body = Body("part", Vector3.Zero);
        using var log = new LogLines();
        body.AddForce(new Vector3(float.NaN, 0, 0));
        body.AddExplosionForce(float.PositiveInfinity, Vector3.Zero, 5);
        body.AddExplosionForce(10, new Vector3(float.NaN, 0, 0), 5);
        body.Velocity = new Vector3(0, float.NegativeInfinity, 0);
        _loop.RunFrames(3);
        // One warning is expected for each of the four refused calls.
        Assert.Equal(4, log.Warnings.Length);
        Assert.Equal(Vector3.Zero, body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    /// <summary>
    /// Seeds first and then draws in a fixed order, x, y, z and drag for each body, so equal seeds
    /// give equal scenes. Adding or reordering a draw changes the bodies that follow.
    /// </summary>
    private (float X, float Y, float Z)[] SeededScatter(int seed)
    {
        SeededRandom.Seed(seed);
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 8; i++)
        {
            var b = Body("p" + i, new Vector3(SeededRandom.Range(-2f, 2f), SeededRandom.Range(0f, 1f), SeededRandom.Range(-2f, 2f)), gravity: true);
            // The integer overload leaves out its upper end, so drag is 0, 1 or 2.
            b.Drag = SeededRandom.Range(0, 3);
            bodies.Add(b);
        }
        foreach (var b in bodies) b.AddExplosionForce(800, Vector3.Zero, 4, 1);
        _loop.RunFrames(45);
        return bodies.Select(b => (b.Position.X, b.Position.Y, b.Position.Z)).ToArray();
    }

    [Fact]
    public void A_seeded_run_repeated_in_a_new_world_gives_the_same_numbers()
    {
        var first = SeededScatter(7);
        // The old world goes first, so its bodies cannot take part in the second run. The
        // comparison after it is exact, without a tolerance.
        _loop.Dispose();
        _loop = GameLoop.CreateHeadless(step: 0.02);
        var again = SeededScatter(7);
        Assert.Equal(first, again);
        _loop.Dispose();
        _loop = GameLoop.CreateHeadless(step: 0.02);
        // A different seed must give different numbers, or the equality above would prove nothing.
        Assert.NotEqual(first, SeededScatter(8));
    }

    [Fact]
    public void Seeded_ranges_keep_to_their_ends()
    {
        SeededRandom.Seed(3);
        // 2000 draws over 30 values make it very unlikely that an end is missed, and the fixed
        // seed makes the outcome repeatable.
        var ints = Enumerable.Range(0, 2000).Select(_ => SeededRandom.Range(0, 30)).ToArray();
        Assert.Equal(0, ints.Min());
        Assert.Equal(29, ints.Max());
        // An empty range returns its start and does not throw.
        Assert.Equal(5, SeededRandom.Range(5, 5));
        var floats = Enumerable.Range(0, 2000).Select(_ => SeededRandom.Range(-0.15f, 0.15f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, -0.15f, 0.15f));
    }
}

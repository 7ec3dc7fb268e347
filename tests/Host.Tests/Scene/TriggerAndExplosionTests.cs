/*
 * Covers two groups of components that act through the physics step. Volume and Walker place a
 * trigger and a collider on the same spot, and the next frames deliver the entry that hides, shows
 * or releases the listed objects. Crates builds a row of cubes for ObjectExplosion, which gives
 * the parts bodies, pushes them and later clears the whole object. Effects are read only after
 * frames have run, since entries, velocities and clean-up come from the loop.
 */
using System.Numerics;
using Engine;
using nkorvu;

namespace Host.Tests.Scene;

/// <summary>Trigger volumes and blasts on the physics step of the stepped clock, with the seeded random.</summary>
public sealed class TriggerAndExplosionTests
{
    /// <summary>
    /// The trigger collider is in place before the component under test is added; callers fill the
    /// lists afterwards, before a walker exists to set it off.
    /// </summary>
    private static T Volume<T>(Vector3 at) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().IsTrigger = true;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Has a collider but no body, which is enough here to enter a trigger.
    /// </summary>
    private static SceneObject Walker(Vector3 at)
    {
        var o = new SceneObject("walker");
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>();
        return o;
    }

    /// <summary>
    /// The lists hold nulls and an object that is already inactive, which must stay so. The object
    /// "shown" is in neither list and must not change.
    /// </summary>
    [Fact]
    public void Hide_and_show_triggers_act_once_on_their_lists_skipping_missing_entries()
    {
        using var w = new HostWorld(step: 0.02);
        var shown = new SceneObject("shown");
        var hidden = new SceneObject("hidden");
        var asleep = new SceneObject("asleep");
        asleep.SetActive(false);
        var wake = new SceneObject("wake");
        wake.SetActive(false);
        var hide = Volume<HideTrigger>(new Vector3(0, 0, 0));
        hide.hideTargetList = [hidden, null, asleep];
        var show = Volume<ShowTrigger>(new Vector3(0, 0, 0));
        show.showTargetList = [null, wake];
        // Two frames without a walker show that the volumes do not act by themselves.
        w.Loop.RunFrames(2);
        Assert.True(hidden.ActiveSelf);

        var walker = Walker(new Vector3(0, 0, 0));
        w.Loop.RunFrames(3);
        Assert.False(hidden.ActiveSelf);
        Assert.False(asleep.ActiveSelf);
        Assert.True(wake.ActiveSelf);
        Assert.True(shown.ActiveSelf);
        Assert.True(hide.IsDestroyed);
        Assert.True(show.IsDestroyed);
        // Gone, they do nothing on a second entry.
        hidden.SetActive(true);
        // The walker has to be outside for a while, or its return would not count as a new entry.
        walker.Transform.Position = new Vector3(50, 0, 0);
        w.Loop.RunFrames(2);
        walker.Transform.Position = Vector3.Zero;
        w.Loop.RunFrames(2);
        Assert.True(hidden.ActiveSelf);
        Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    /// <summary>
    /// Runs the same scene twice, each time in a new world with the seed set again, and requires
    /// equal positions. After 1 s the butterflies are 0.5 to 3 units away; 20 s later they are
    /// destroyed, so the positions are copied before that.
    /// </summary>
    [Fact]
    public void Released_butterflies_fly_off_the_same_way_for_the_same_seed_and_go_away_in_time()
    {
        Vector3[] Run()
        {
            using var w = new HostWorld(step: 0.1);
            SeededRandom.Seed(42);
            var flies = new[] { new SceneObject("a"), new SceneObject("b") };
            Volume<ButterFlyTrigger>(Vector3.Zero).butterFly = [flies[0], null, flies[1]];
            Walker(Vector3.Zero);
            w.Loop.RunFrames(10);
            var at = flies.Select(f => f.Transform.Position).ToArray();
            Assert.All(flies, f => Assert.InRange(Vector3.Distance(f.Transform.Position, Vector3.Zero), 0.5f, 3f));
            w.Loop.RunFrames(200);
            Assert.All(flies, f => Assert.True(f.IsDestroyed));
            return at;
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Centres the row on the parent: 4 crates stand at -1.5, -0.5, 0.5 and 1.5. The parent itself
    /// has no mesh, so the number of bodies equals the number of crates.
    /// </summary>
    private static SceneObject Crates(int count)
    {
        var crates = new SceneObject("crates");
        for (int i = 0; i < count; i++)
        {
            var c = Primitives.Create(PrimitiveType.Cube);
            c.Name = "crate" + i;
            c.Transform.SetParent(crates.Transform);
            c.Transform.LocalPosition = new Vector3(i - (count - 1) / 2f, 0, 0);
        }
        return crates;
    }

    /// <summary>
    /// The blast centre at -3 lies left of all crates, at distances of 1.5 to 4.5 and so within the
    /// radius of 7. Every push therefore goes towards positive x, and the first crate, being
    /// nearest, must be faster than the last.
    /// </summary>
    [Fact]
    public void A_blast_gives_every_mesh_part_a_body_and_throws_the_parts_apart_harder_near_the_centre()
    {
        using var w = new HostWorld(step: 0.02);
        var crates = Crates(4);
        // A collider without a body in the blast is left alone.
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>();
        var blast = crates.AddComponent<ObjectExplosion>();
        blast.explosionPos = new Vector3(-3, 0, 0);
        blast.radius = 7;
        blast.upward = 0;
        blast.Explosion();
        Assert.Equal(4, blast.Bodies.Count);
        Assert.Null(wall.GetComponent<RigidBody>());
        // The blast's force becomes velocity in the physics step, so one frame must run before the
        // speeds are read.
        w.Loop.RunFrames(1);
        var speeds = blast.Bodies.Select(b => b.Velocity).ToArray();
        Assert.All(speeds, v => Assert.True(v.X > 0, v.ToString()));
        Assert.True(speeds[0].Length() > speeds[3].Length());
        Assert.All(blast.Bodies, b => Assert.False(b.UseGravity));
        Assert.All(blast.Bodies, b => Assert.Equal(1, b.Mass));
    }

    /// <summary>
    /// After the object, the arguments are the centre's x, y and z, then radius, power, upward,
    /// clear time and gravity. A second call adds its own component and leaves the first one's
    /// values alone.
    /// </summary>
    [Fact]
    public void The_script_helper_adds_a_new_blast_each_call_with_the_values_it_was_given()
    {
        using var w = new HostWorld(step: 0.02);
        var crates = Crates(3);
        GameUtility.ObjectExploded(crates, -3, 0, 0, 7, 400, 0, 2, true);
        GameUtility.ObjectExploded(crates, 3, 0, 0, 7, 400, 0, 2, false);
        var blasts = crates.GetComponents<ObjectExplosion>();
        Assert.Equal(2, blasts.Length);
        Assert.Equal((new Vector3(-3, 0, 0), 7f, 400f, 0f, 2f, true),
            (blasts[0].explosionPos, blasts[0].radius, blasts[0].power, blasts[0].upward, blasts[0].clearTime, blasts[0].useGravity));
        Assert.Equal(3, blasts[0].Bodies.Count);
        Assert.False(blasts[1].useGravity);
        // A null object and a centre that is not a number must both be accepted without an
        // exception, and the latter must not bring NaN into the velocities.
        GameUtility.ObjectExploded(null, 0, 0, 0, 1, 1, 1, 1, false);
        GameUtility.ObjectExploded(crates, float.NaN, 0, 0, 7, 400, 0, 2, false);
        w.Loop.RunFrames(2);
        Assert.All(crates.GetComponentsInChildren<RigidBody>(), b => Assert.True(float.IsFinite(b.Velocity.X), b.Velocity.ToString()));
    }

    /// <summary>
    /// The clock first runs 500 frames, 10 s, so that a clear time of 1 s measured against total
    /// game time, not against the blast, would clear the crates too early.
    /// </summary>
    [Fact]
    public void An_exploded_object_is_cleared_on_the_first_frame_past_its_clear_time()
    {
        using var w = new HostWorld(step: 0.02);
        w.Loop.RunFrames(500);
        var crates = Crates(2);
        var blast = crates.AddComponent<ObjectExplosion>();
        blast.clearTime = 1;
        blast.Explosion();
        float exploded = Time.GameTime;
        while (!crates.IsDestroyed) w.Loop.Frame();
        // The countdown starts at the first frame after the blast.
        Assert.InRange(Time.GameTime - exploded, 1.02f, 1.07f);
    }

    /// <summary>
    /// With clearDestory off, the clean-up only deactivates the object. The limit of 0.1 s is
    /// passed within the first 10 frames; once the object is active again, 20 more frames, 0.4 s,
    /// show that the countdown neither goes on nor starts anew.
    /// </summary>
    [Fact]
    public void An_object_kept_after_its_clean_up_is_not_cleared_again_when_taken_from_a_pool()
    {
        using var w = new HostWorld(step: 0.02);
        var crates = Crates(1);
        var blast = crates.AddComponent<ObjectExplosion>();
        blast.clearDestory = false;
        blast.clearTime = 0.1f;
        blast.Explosion();
        w.Loop.RunFrames(10);
        Assert.False(crates.ActiveSelf);
        crates.SetActive(true);
        w.Loop.RunFrames(20);
        Assert.True(crates.ActiveSelf);
        Assert.False(crates.IsDestroyed);
    }
}

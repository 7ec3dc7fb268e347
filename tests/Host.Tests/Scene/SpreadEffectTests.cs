/*
 * Enabling a JiaoDuFaShe makes copies of its WayChild under EffectRoot, turned into a fan or a
 * ring; disabling it removes them. Spread prepares an inactive caster, sets the fields and then
 * enables it, so the copies exist as soon as it returns. Yaws reads the copies in child order, and
 * the tests compare these angles, the child's own visibility and the stop timer.
 */
using System.Numerics;
using Engine;

namespace Host.Tests.Scene;

/// <summary>Fans and rings of effect copies, by the yaw of every copy.</summary>
public sealed class SpreadEffectTests
{
    /// <summary>
    /// The caster must be inactive while the fields are set, because the copies are made on
    /// enabling. The emission rate of 7 is a mark by which the copies can be checked against the
    /// child.
    /// </summary>
    private static (SceneObject owner, JiaoDuFaShe spread, SceneObject child) Spread(bool fan, int ways, float heading = 0, float stop = 0)
    {
        var owner = new SceneObject("caster");
        owner.SetActive(false);
        owner.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, heading, 0));
        var child = new SceneObject("bolt");
        child.Transform.SetParent(owner.Transform);
        child.AddComponent<ParticleEmitter>().EmissionRate = 7;
        var spread = owner.AddComponent<JiaoDuFaShe>();
        spread.WayChild = child;
        spread.UseSpreadDirection = fan;
        spread.DirectionWay = ways;
        spread.StopEffectsTime = stop;
        owner.SetActive(true);
        return (owner, spread, child);
    }

    /// <summary>
    /// Takes the world rotation, so the caster's heading is included, and rounds to hide float
    /// noise. EffectRoot must exist, which it does even when there are no copies.
    /// </summary>
    private static float[] Yaws(JiaoDuFaShe spread)
    {
        var root = spread.EffectRoot.Transform;
        return Enumerable.Range(0, root.ChildCount)
            .Select(i => MathF.Round(SignedDegrees(EulerAngles.FromQuaternion(root.GetChild(i).Rotation).Y), 2)).ToArray();
    }

    /// <summary>
    /// Brings 0 to 360 degrees into the signed form of the tables: 315 becomes -45, while 180 stays
    /// 180.
    /// </summary>
    private static float SignedDegrees(float d) => d > 180 ? d - 360 : d;

    /// <summary>
    /// A fan is centred on the heading and has one copy per way: 8 ways stand 15 degrees apart, 7
    /// stand 17 apart. A ring divides 360 by the ways and leaves the first direction to the child,
    /// so it has one copy fewer: 4 ways at heading 10 give 100, 190 (-170) and 280 (-80).
    /// </summary>
    public static TheoryData<bool, int, float, float[]> Tables => new()
    {
        { true, 8, 0, [-52.5f, -37.5f, -22.5f, -7.5f, 7.5f, 22.5f, 37.5f, 52.5f] },
        { true, 7, 0, [-51, -34, -17, 0, 17, 34, 51] },
        { true, 1, 30, [30] },
        { true, 0, 0, [] },
        { false, 8, 0, [45, 90, 135, 180, -135, -90, -45] },
        { false, 4, 10, [100, -170, -80] },
        { false, 1, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Copies_stand_at_the_yaws_of_a_fan_or_ring(bool fan, int ways, float heading, float[] yaws)
    {
        using var w = new HostWorld();
        var (_, spread, child) = Spread(fan, ways, heading);
        Assert.Equal(yaws, Yaws(spread));
        // The fan's copies stand in for the child; the ring's child is its first direction.
        Assert.Equal(!fan, child.ActiveSelf);
        var root = spread.EffectRoot.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            // The copies must be active even in a fan, where the child they come from is switched
            // off.
            Assert.True(root.GetChild(i).SceneObject.ActiveInHierarchy);
            Assert.Equal(7, root.GetChild(i).SceneObject.GetComponent<ParticleEmitter>().EmissionRate);
        }
    }

    /// <summary>
    /// The old timer would fire 1 s after the first enabling. Eight frames, 0.8 s, pass before the
    /// second enabling, so it would strike two frames later; the check after six frames finds the
    /// effect alive, and after twelve, 1.2 s, the new timer has ended it.
    /// </summary>
    [Fact]
    public void Disabling_takes_the_copies_away_and_cancels_the_stop_timer()
    {
        using var w = new HostWorld(step: 0.1);
        var (owner, spread, child) = Spread(fan: false, ways: 4, stop: 1);
        var root = spread.EffectRoot;
        w.Loop.RunFrames(2);
        owner.SetActive(false);
        w.Loop.RunFrames(1);
        Assert.True(root.IsDestroyed);
        Assert.Null(spread.EffectRoot);
        // Enabled again, the old timer is gone: only the new one, a whole second later, stops the effect.
        w.Loop.RunFrames(5);
        owner.SetActive(true);
        var second = spread.EffectRoot;
        w.Loop.RunFrames(6);
        Assert.False(second.IsDestroyed);
        Assert.True(child.ActiveSelf);
        w.Loop.RunFrames(6);
        Assert.True(second.IsDestroyed);
        Assert.False(child.ActiveSelf);
        Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void Without_a_child_nothing_is_made()
    {
        using var w = new HostWorld();
        var owner = new SceneObject("caster");
        var spread = owner.AddComponent<JiaoDuFaShe>();
        w.Loop.RunFrames(1);
        Assert.Null(spread.EffectRoot);
        Assert.Equal(0, owner.Transform.ChildCount);
    }
}

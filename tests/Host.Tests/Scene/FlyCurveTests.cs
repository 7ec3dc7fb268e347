/*
 * Checks the cubic curve of Bezier by its values, then FlyCurve, which moves a scene object along
 * such a curve within a given time. Begin puts the object at the start point and returns the
 * component that runs the flight; at the end the object stands exactly on the end point and the
 * component is destroyed. A second Begin on the same object takes over the running component. The
 * flight tests advance a loop of 0.1 s frames, so ten frames make one second.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using nkorvu;

namespace Host.Tests.Scene;

public sealed class FlyCurveTests
{
    /// <summary>
    /// The third argument is an offset from the end point, so zero puts that control point at (10,
    /// 0, 0). At 0.5, x is 0.375 * 10 + 0.125 * 10 = 5 and y is 0.375 * 3 = 1.125. The parameter is
    /// not clamped: at 2 the same polynomial gives -40 and 18.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 5f, 1.125f)]
    [InlineData(1f, 10f, 0f)]
    [InlineData(0.25f, 1.5625f, 1.265625f)]
    [InlineData(2f, -40f, 18f)]
    public void A_curve_passes_its_points_at_the_parameters(float t, float x, float y)
    {
        var curve = new Bezier(Vector3.Zero, new Vector3(0, 3, 0), Vector3.Zero, new Vector3(10, 0, 0));
        var p = curve.GetPointAtTime(t);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(0, p.Z);
    }

    /// <summary>
    /// The first evaluation comes before the change so that values kept from it would show. At 1
    /// the curve is exactly its end point.
    /// </summary>
    [Fact]
    public void A_changed_end_point_is_used_by_the_next_evaluation()
    {
        var curve = new Bezier(Vector3.Zero, new Vector3(0, 3, 0), Vector3.Zero, new Vector3(10, 0, 0));
        Assert.Equal(new Vector3(10, 0, 0), curve.GetPointAtTime(1));
        curve.p3 = new Vector3(0, 0, 4);
        Assert.Equal(new Vector3(0, 0, 4), curve.GetPointAtTime(1));
    }

    /// <summary>
    /// Twelve frames run 0.2 s past the flight's end, so the object must also stay put once the
    /// component is gone.
    /// </summary>
    [Fact]
    public void A_flight_carries_its_object_along_the_curve_and_leaves_it_at_the_end()
    {
        using var w = new HostWorld(step: 0.1);
        var go = new SceneObject("bolt");
        var fly = FlyCurve.Begin(go, Vector3.Zero, new Vector3(0, 3, 0), new Vector3(10, 0, 0), 1);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        var heights = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            w.Loop.Frame();
            heights.Add(go.Transform.Position.Y);
        }
        Assert.Contains(heights, h => h > 0.5f);
        Assert.Equal(new Vector3(10, 0, 0), go.Transform.Position);
        Assert.True(fly.IsDestroyed);
        Assert.Null(go.GetComponent<FlyCurve>());
    }

    /// <summary>
    /// After 0.5 s of the first flight the same component is given a new curve and time. Both new
    /// curves keep x at 0, so any x would come from the old flight, and z must lie between 5 and 9.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(1f)] // as long as the running one, which starts again on the new curve
    public void A_second_flight_replaces_the_first_and_finishes_on_its_own_time(float seconds)
    {
        using var w = new HostWorld(step: 0.1);
        var go = new SceneObject("bolt");
        var first = FlyCurve.Begin(go, Vector3.Zero, Vector3.Zero, new Vector3(10, 0, 0), 1);
        w.Loop.RunFrames(5);
        var second = FlyCurve.Begin(go, new Vector3(0, 0, 5), Vector3.Zero, new Vector3(0, 0, 9), seconds);
        Assert.Same(first, second);
        Assert.Equal(new Vector3(0, 0, 5), go.Transform.Position);
        // The first flight's end (0.5 s on) neither ends the second nor moves the object its way.
        w.Loop.RunFrames((int)MathF.Round(seconds * 10) - 1);
        Assert.False(second.IsDestroyed);
        Assert.Equal(0, go.Transform.Position.X, 4);
        Assert.InRange(go.Transform.Position.Z, 5.1f, 9f);
        w.Loop.RunFrames(2);
        Assert.True(second.IsDestroyed);
        Assert.Equal(new Vector3(0, 0, 9), go.Transform.Position);
    }

    /// <summary>
    /// The 18 frames reach beyond the flight's 1 s, so an end step acting on the destroyed object
    /// would have shown itself in the log.
    /// </summary>
    [Fact]
    public void Destroying_the_object_mid_flight_ends_the_flight()
    {
        using var w = new HostWorld(step: 0.1);
        var go = new SceneObject("bolt");
        FlyCurve.Begin(go, Vector3.Zero, Vector3.Zero, new Vector3(10, 0, 0), 1);
        w.Loop.RunFrames(3);
        SceneObject.Destroy(go);
        w.Loop.RunFrames(15);
        Assert.Equal(0, Tweening.RunningCount);
        Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    /// <summary>
    /// With zero seconds the flight ends inside Begin, before a frame runs, yet Begin still returns
    /// the component. The older ten-second tween would pull the object towards y 50, so an
    /// unchanged position two frames later shows that it no longer runs. A null object gives null.
    /// </summary>
    [Fact]
    public void A_flight_of_no_time_lands_at_once_and_tweens_of_the_transform_are_completed()
    {
        using var w = new HostWorld(step: 0.1);
        var go = new SceneObject("bolt");
        go.Transform.TweenPosition(new Vector3(0, 50, 0), 10);
        w.Loop.RunFrames(1);
        var fly = FlyCurve.Begin(go, Vector3.Zero, Vector3.Zero, new Vector3(3, 0, 0), 0);
        Assert.Equal(new Vector3(3, 0, 0), go.Transform.Position);
        Assert.True(fly.IsDestroyed);
        w.Loop.RunFrames(2);
        Assert.Equal(new Vector3(3, 0, 0), go.Transform.Position);
        Assert.Null(FlyCurve.Begin(null, Vector3.Zero, Vector3.Zero, Vector3.One, 1));
    }
}

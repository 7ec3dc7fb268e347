/*
 * Checks the geometry that lines and trails write into a RibbonBuffer, without going through a
 * camera. A line is built from its points and a viewer position, while a trail is built from pairs
 * it samples as the loop advances in steps of 0.1 seconds. One buffer serves all calls within a
 * test, so it is cleared where a later count must start from zero. Sword supplies the hilt and tip
 * that the trail tests move.
 */
using System.Numerics;

namespace Engine.Tests.Effects;

public sealed class LineAndTrailTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless(step: 0.1);
    private readonly RibbonBuffer _buffer = new();
    public void Dispose() => _loop.Dispose();

    [Fact]
    public void A_line_is_a_band_facing_the_viewer_with_widths_and_colours_from_start_to_end()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(0, new Vector3(0, 0, 0));
        line.SetPosition(1, new Vector3(5, 0, 0));
        line.SetPosition(2, new Vector3(10, 0, 0));
        line.StartWidth = 2;
        line.EndWidth = 0;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        // Seen from above, the band lies across the line in the ground plane.
        line.BuildGeometry(new Vector3(5, 10, 0), _buffer);
        Assert.Equal((6, 12), (_buffer.VertexCount, _buffer.IndexCount));
        Assert.Equal(new[] { new Vector3(0, 0, -1), new Vector3(0, 0, 1), new Vector3(5, 0, -0.5f), new Vector3(5, 0, 0.5f), new Vector3(10, 0, 0), new Vector3(10, 0, 0) },
            _buffer.Positions.ToArray().Select(Round));
        Assert.Equal(Color.Red, _buffer.Colors[0]);
        // The middle point lies halfway, so it gets half red and half blue.
        Assert.Equal(new Color(0.5f, 0, 0.5f), _buffer.Colors[2]);
        Assert.Equal(new[] { 0, 2, 3, 3, 1, 0, 2, 4, 5, 5, 3, 2 }, _buffer.Indices.ToArray());
    }

    /// <summary>
    /// Rounds away float noise. Adding positive zero turns a negative zero into a plain one.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f, MathF.Round(v.Z, 4) + 0f);

    [Fact]
    public void Local_points_follow_the_object_and_fewer_than_two_points_draw_nothing()
    {
        var o = new SceneObject("line");
        var line = o.AddComponent<LineRenderer>();
        // The points now move with the object: y becomes 3, and the default width puts the edges
        // 0.05 above and below it.
        line.UseWorldSpace = false;
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
        o.Transform.Position = new Vector3(0, 3, 0);
        line.BuildGeometry(new Vector3(0, 3, 10), _buffer);
        Assert.Equal(new Vector3(0, 3.05f, 0), Round(_buffer.Positions[0]));
        Assert.Equal(new Vector3(1, 2.95f, 0), Round(_buffer.Positions[3]));

        // The buffer still holds the band from above, so without this the final count would not
        // speak for the next two calls.
        _buffer.Clear();
        line.PositionCount = 1;
        line.BuildGeometry(Vector3.UnitZ, _buffer);
        line.PositionCount = 0;
        line.BuildGeometry(Vector3.UnitZ, _buffer);
        Assert.Equal(0, _buffer.VertexCount);
    }

    [Fact]
    public void Bad_points_are_refused_at_the_call()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        // Six bad calls follow, and each must warn once: a NaN point, an index past the end, an
        // array with an infinite point, a negative count, a huge count, and one point too many.
        using var log = new LogLines();
        line.SetPosition(0, new Vector3(float.NaN, 0, 0));
        line.SetPosition(5, Vector3.One);
        line.SetPositions(new[] { Vector3.One, new Vector3(0, float.PositiveInfinity, 0) });
        line.PositionCount = -1;
        line.PositionCount = int.MaxValue;
        line.SetPositions(new Vector3[LineRenderer.MaxPoints + 1]);
        Assert.Equal(6, log.Warnings.Length);
        // A refused array is refused whole: its valid first point is not stored either, and the
        // count stays 2.
        Assert.Equal(new[] { Vector3.Zero, Vector3.Zero }, line.GetPositions());
    }

    /// <summary>
    /// The second value returned is the hilt's transform, which is what the tests move. The tip
    /// hangs one unit above it as a child and follows.
    /// </summary>
    private (TrailRibbon Trail, Transform Tip) Sword()
    {
        var hilt = new SceneObject("hilt");
        var tip = new SceneObject("tip");
        tip.Transform.SetParent(hilt.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 1, 0);
        var trail = hilt.AddComponent<TrailRibbon>();
        trail.Tip = tip.Transform;
        trail.Lifetime = 0.35f;
        return (trail, hilt.Transform);
    }

    [Fact]
    public void A_trail_takes_a_pair_each_frame_ages_them_out_and_fades_toward_the_end_colour()
    {
        var (trail, hilt) = Sword();
        trail.StartColor = Color.White;
        trail.EndColor = Color.White.WithAlpha(0);
        var counts = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            hilt.Position = new Vector3(i, 0, 0);
            _loop.Frame();
            counts.Add(trail.PairCount);
        }
        // Pairs live 0.35 s at 0.1 s a frame: four at most.
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 4 }, counts);
        trail.BuildGeometry(_buffer);
        // After six frames the pairs at x = 2 to 5 remain, oldest first, with the hilt at even
        // indices and the tip at odd ones. Four pairs give 8 vertices, and the three gaps between
        // them 18 indices.
        Assert.Equal((8, 18), (_buffer.VertexCount, _buffer.IndexCount));
        Assert.Equal(new Vector3(2, 0, 0), _buffer.Positions[0]);
        Assert.Equal(new Vector3(2, 1, 0), _buffer.Positions[1]);
        Assert.Equal(new Vector3(5, 1, 0), _buffer.Positions[7]);
        // Alpha is one minus age over lifetime: about 0.14 for the oldest pair, 1 for the newest.
        Assert.Equal(new[] { 1 - 0.3f / 0.35f, 1 - 0.2f / 0.35f, 1 - 0.1f / 0.35f, 1f }, new[] { 0, 2, 4, 6 }.Select(i => _buffer.Colors[i].A), new RoundedComparer());
    }

    private sealed class RoundedComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash, so all get the same
        /// one.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void Out_of_use_a_trail_keeps_its_shape_and_its_object_lives_while_the_trail_is_enabled()
    {
        var (trail, hilt) = Sword();
        _loop.Frame();
        hilt.Position = Vector3.UnitX;
        _loop.Frame();
        trail.Use = false;
        hilt.Position = new Vector3(9, 0, 0);
        // Ten frames are a full second, well past the 0.35 lifetime, so ageing must have stopped
        // along with sampling. The move to x = 9 leaves no pair either.
        _loop.RunFrames(10);
        Assert.Equal(2, trail.PairCount);
        trail.BuildGeometry(_buffer);
        Assert.Equal(Vector3.UnitX, _buffer.Positions[2]);

        var trailObject = trail.TrailObject;
        trail.SetLayer(12);
        Assert.Equal(12, trailObject.Layer);
        Assert.Same(trail, trailObject.GetComponent<TrailView>().Trail);
        trail.Enabled = false;
        _loop.Frame();
        // The local still holds a reference, so this relies on the type's own == operator treating
        // a destroyed object as null; Assert.Null would look at the reference.
        Assert.True(trailObject == null);
        // With no trail object this call must do no harm, and it is not remembered: the object
        // made on enabling again starts on layer 0, not 3 or 12.
        trail.SetLayer(3);
        _buffer.Clear();
        trail.BuildGeometry(_buffer);
        Assert.Equal(0, _buffer.VertexCount);
        trail.Enabled = true;
        Assert.Equal(0, trail.TrailObject.Layer);
    }

    [Fact]
    public void A_trail_with_a_very_long_life_keeps_only_its_newest_pairs()
    {
        var (trail, hilt) = Sword();
        // Nothing expires with such a lifetime, so only the cap limits the count. Ten frames
        // beyond it push out the pairs at x = 0 to 9, which leaves x = 10 as the oldest.
        trail.Lifetime = 1e9f;
        for (int i = 0; i < TrailRibbon.MaxPairs + 10; i++)
        {
            hilt.Position = new Vector3(i, 0, 0);
            _loop.Frame();
        }
        Assert.Equal(TrailRibbon.MaxPairs, trail.PairCount);
        trail.BuildGeometry(_buffer);
        Assert.Equal(new Vector3(10, 0, 0), _buffer.Positions[0]);
    }
}

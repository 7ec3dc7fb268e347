using System.Numerics;

namespace Engine;

/// <summary>
/// A line through points, drawn as a band that turns to face the camera drawing it, its width and colour
/// running from the start values at the first point to the end values at the last. Points are
/// world positions, or in the object's space with <see cref="UseWorldSpace"/> off. The object's
/// layer decides which cameras see it. Fewer than two points draw nothing.
/// </summary>
public sealed class LineRenderer : EffectRenderer
{
    public LineRenderer() : base("Line") { }

    /// <summary>Most points a line takes: scripts set the count, and a huge one must not exhaust memory.</summary>
    public const int MaxPoints = 4096;

    private Vector3[] _points = Array.Empty<Vector3>();

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>The number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _points.Length;
        set
        {
            if (value < 0 || value > MaxPoints) { Log.Warning($"Line on {Name}: refused a point count of {value} (0 to {MaxPoints})"); return; }
            if (value != _points.Length) Array.Resize(ref _points, value);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_points.Length)
        {
            Log.Warning($"Line on {Name}: no point {index}; it has {_points.Length}");
            return;
        }
        if (!PhysicsMath.IsFinite(position))
        {
            Log.Warning($"Line on {Name}: refused a point that is not a finite number: {position}");
            return;
        }
        _points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Length ? _points[index] : Vector3.Zero;

    /// <summary>Replaces all points; a list with a point that is not finite is refused whole.</summary>
    public void SetPositions(Vector3[] positions)
    {
        positions ??= Array.Empty<Vector3>();
        if (positions.Length > MaxPoints) { Log.Warning($"Line on {Name}: refused {positions.Length} points (at most {MaxPoints})"); return; }
        foreach (var p in positions)
            if (!PhysicsMath.IsFinite(p))
            {
                Log.Warning($"Line on {Name}: refused points that are not all finite numbers");
                return;
            }
        _points = (Vector3[])positions.Clone();
    }

    public Vector3[] GetPositions() => (Vector3[])_points.Clone();

    private protected override void Build(Vector3 viewer, Vector3 right, Vector3 up, RibbonBuffer into) => BuildGeometry(viewer, into);

    private protected override Bounds PointBounds()
    {
        var m = UseWorldSpace ? Matrix4x4.Identity : Transform.WorldMatrix;
        if (_points.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var b = new Bounds(Vector3.Transform(_points[0], m), Vector3.Zero);
        for (int i = 1; i < _points.Length; i++) b.Encapsulate(Vector3.Transform(_points[i], m));
        b.Extents += new Vector3(0.5f * MathF.Max(StartWidth, EndWidth));
        return b;
    }

    /// <summary>Adds the band as seen from a world point to the buffer.</summary>
    public void BuildGeometry(Vector3 viewPosition, RibbonBuffer into)
    {
        int n = _points.Length;
        if (n < 2) return;
        var m = UseWorldSpace ? Matrix4x4.Identity : Transform.WorldMatrix;
        int first = into.VertexCount;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(_points[i], m);
            var before = Vector3.Transform(_points[Math.Max(i - 1, 0)], m);
            var after = Vector3.Transform(_points[Math.Min(i + 1, n - 1)], m);
            float t = i / (float)(n - 1);
            var side = Ribbon.Side(after - before, viewPosition - p) * (0.5f * (StartWidth + (EndWidth - StartWidth) * t));
            var color = Color.Lerp(StartColor, EndColor, t);
            into.AddVertex(p - side, color, new Vector2(t, 0));
            into.AddVertex(p + side, color, new Vector2(t, 1));
        }
        for (int i = 0; i < n - 1; i++)
        {
            int a = first + 2 * i;
            into.AddQuad(a, a + 2, a + 3, a + 1);
        }
    }
}

/*
 * Builds the disc as a fan of triangles about the local origin, and asks for a new mesh when the
 * segment count changes.
 */
using Engine.UI;

/// <summary>The raw image's texture drawn as a filled disc around the element's pivot, in a number of segments.</summary>
public class CircleRawImage : RawImage
{
    public const int FILL_PERCENT = 100;

    private float thickness = 5f;
    private int _segments = 36;

    public int segments
    {
        get => _segments;
        set
        {
            if (_segments == value) return;
            _segments = value;
            SetVerticesDirty();
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        thickness = Math.Clamp(thickness, 0f, RectTransform.Size.X / 2f);
    }

    protected override void OnPopulateMesh(UiMesh vh)
    {
        vh.Clear();
        var size = RectTransform.Size;
        float w = size.X, h = size.Y;
        // The radius comes from width and pivot alone: width 100 and pivot 0.5 give -50, so the
        // rim starts on the left.
        float outer = -RectTransform.Pivot.X * w;
        if (_segments + 1 < 1) return;
        float step = FILL_PERCENT / 100f * MathF.PI * 2f / _segments;
        float angle = 0f;
        float px = 0f, py = 0f;
        // The first pass has no area and only sets the first rim point, so 36 segments take 37
        // passes.
        for (int i = 0; i < _segments + 1; i++)
        {
            float x = outer * MathF.Cos(angle), y = outer * MathF.Sin(angle);
            vh.AddQuad(Vertex(px, py, w, h), Vertex(x, y, w, h), Vertex(0, 0, w, h), Vertex(0, 0, w, h));
            px = x;
            py = y;
            angle += step;
        }
    }

    /// <summary>
    /// The origin maps to the texture's middle; a zero side also gives 0.5, avoiding division by
    /// zero.
    /// </summary>
    private UiVertex Vertex(float x, float y, float w, float h) =>
        Corner(x, y, w == 0 ? 0.5f : x / w + 0.5f, h == 0 ? 0.5f : y / h + 0.5f);
}

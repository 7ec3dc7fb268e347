using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A visible UI element: a colour, and whether it takes pointer hits. A graphic that does not
/// draw itself otherwise draws the mesh it fills in <see cref="OnPopulateMesh"/>, rebuilt only
/// when it is marked dirty or its rectangle changes size.
/// </summary>
public abstract class Graphic : Behaviour, ICanvasElement
{
    private RectTransform _rect;
    private readonly UiMesh _mesh = new();
    private Vector2 _meshSize = new(float.NaN);
    private bool _verticesDirty = true;
    private Vector2[] _screen = Array.Empty<Vector2>();
    private Vector2[] _uvs = Array.Empty<Vector2>();

    public Color Color { get; set; } = Color.White;

    /// <summary>A material named by the element; the canvas draws with its own shader, so only callers read it.</summary>
    public Material Material { get; set; }

    /// <summary>When true, the element catches pointer hits and hides what lies below it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint laid over the colour by the control that owns this graphic (hover, press, disabled).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectTransform RectTransform => _rect != null && !_rect.IsDestroyed ? _rect : _rect = RectTransform.Of(SceneObject);

    protected override void OnWake() => _ = RectTransform;

    /// <summary>The colour this frame draws with.</summary>
    public Color DrawColor => Color * StateTint;

    /// <summary>The texture the mesh is drawn with; none draws the colour alone.</summary>
    public virtual Texture MainTexture => null;

    /// <summary>True until the mesh has been filled for the current state.</summary>
    public bool IsVerticesDirty => _verticesDirty;

    /// <summary>The mesh as last filled.</summary>
    public UiMesh Mesh => _mesh;

    /// <summary>Asks for the mesh to be filled again before the next draw.</summary>
    public void SetVerticesDirty() => _verticesDirty = true;

    void ICanvasElement.DrawUi(UiDrawContext context) => OnDraw(context);

    protected virtual void OnDraw(UiDrawContext context)
    {
        RefreshMesh(context.Node.Size);
        DrawMesh(context, MainTexture);
    }

    /// <summary>Fills the mesh: by default one quad over the rectangle with the whole texture.</summary>
    protected virtual void OnPopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        var size = RectTransform.Size;
        var pivot = RectTransform.Pivot;
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        mesh.AddQuad(Corner(x0, y0, 0, 0), Corner(x1, y0, 1, 0), Corner(x1, y1, 1, 1), Corner(x0, y1, 0, 1));
    }

    /// <summary>A corner of the graphic's colour.</summary>
    protected UiVertex Corner(float x, float y, float u, float v) => new(new Vector3(x, y, 0), Color, new Vector2(u, v));

    /// <summary>Told when the element's rectangle has a new size (and when it is first drawn).</summary>
    protected virtual void OnRectTransformDimensionsChange() { }

    /// <summary>True when the next draw fills the mesh again.</summary>
    protected bool MeshOutOfDate(Vector2 size) => _verticesDirty || size != _meshSize;

    /// <summary>Fills the mesh again when it is out of date for a rectangle of this size.</summary>
    protected void RefreshMesh(Vector2 size)
    {
        if (size != _meshSize)
        {
            _meshSize = size;
            OnRectTransformDimensionsChange();
            _verticesDirty = true;
        }
        if (!_verticesDirty) return;
        _verticesDirty = false;
        OnPopulateMesh(_mesh);
    }

    /// <summary>Draws the mesh's triangles in the element's place on screen.</summary>
    protected void DrawMesh(UiDrawContext context, Texture texture)
    {
        var indices = _mesh.Indices;
        int n = indices.Count - indices.Count % 3;
        if (n == 0) return;
        if (texture != null && texture.IsDestroyed) texture = null;
        if (_screen.Length != n)
        {
            _screen = new Vector2[n];
            _uvs = new Vector2[n];
        }
        var node = context.Node;
        var pivot = RectTransform.Pivot;
        var origin = new Vector2(pivot.X * node.Size.X, pivot.Y * node.Size.Y);
        var vertices = _mesh.Vertices;
        for (int i = 0; i < n; i++)
        {
            var v = vertices[indices[i]];
            _screen[i] = node.Space.Apply(origin + new Vector2(v.Position.X, v.Position.Y));
            _uvs[i] = v.Uv;
        }
        // The backend takes one tint a draw; the meshes here carry the graphic's colour on every corner.
        context.Triangles(texture, _screen, texture == null ? null : _uvs, DrawColor);
    }

    /// <summary>Whether a screen point hits this element, given its place in the tree.</summary>
    public virtual bool Hits(Vector2 screen, in UiNode node) => node.ScreenRect.Contains(screen.X, screen.Y);
}

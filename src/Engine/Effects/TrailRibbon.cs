using System.Numerics;

namespace Engine;

/// <summary>
/// A swing trail: every frame it is in use it takes the world positions of a base and a tip
/// point and draws the band between the recent pairs, fading from the start colour at the newest
/// pair to the end colour as a pair ages out of its lifetime. The band lives on a trail object
/// of its own, which exists while the component is enabled and carries the layer the band is
/// seen on. Out of use, the trail neither takes nor ages pairs and keeps its last shape.
/// </summary>
public sealed class TrailRibbon : Behaviour
{
    private struct Pair
    {
        public Vector3 Base;
        public Vector3 Tip;
        public float Age;
    }

    /// <summary>Most pairs a band keeps, however long its lifetime: the oldest go first.</summary>
    public const int MaxPairs = 512;

    private Pair[] _pairs = new Pair[32];
    private int _count;
    private SceneObject _trailObject;
    private float _lifetime = 0.3f;

    /// <summary>The point at the hilt end of the band; the component's own object when not set.</summary>
    public Transform Base { get; set; }

    /// <summary>The point at the blade end of the band.</summary>
    public Transform Tip { get; set; }

    /// <summary>Seconds a pair stays in the band.</summary>
    public float Lifetime
    {
        get => _lifetime;
        set { if (float.IsFinite(value) && value > 0) _lifetime = value; }
    }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>On by default; off, the trail does no per-frame work.</summary>
    public bool Use { get; set; } = true;

    /// <summary>The object that draws the band; null while the component is disabled.</summary>
    public SceneObject TrailObject => _trailObject;

    public int PairCount => _count;

    /// <summary>Puts the trail object on a layer (0 to 31); nothing when there is no trail object.</summary>
    public void SetLayer(int layer)
    {
        if ((uint)layer >= Layers.Count) { Log.Error($"Trail on {Name}: no layer {layer}"); return; }
        if (_trailObject != null) _trailObject.Layer = layer;
    }

    /// <summary>Forgets every pair.</summary>
    public void Clear() => _count = 0;

    protected override void OnWake() => TemplateReferences.Resolve(this, final: true);

    protected override void OnEnable()
    {
        _trailObject = new SceneObject(Name + " Trail") { Layer = SceneObject.Layer };
        _trailObject.AddComponent<TrailView>().Trail = this;
    }

    protected override void OnDisable() => DropTrailObject();

    protected override void OnDestroy() => DropTrailObject();

    private void DropTrailObject()
    {
        if (_trailObject != null) SceneObject.Destroy(_trailObject);
        _trailObject = null;
        _count = 0;
    }

    protected override void OnLateUpdate()
    {
        if (!Use) return;
        float dt = Time.DeltaTime;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _pairs[i];
            p.Age += dt;
            if (p.Age < _lifetime) _pairs[kept++] = p;
        }
        _count = kept;
        var tip = Tip;
        if (tip == null) return;
        var basePoint = Base ?? Transform;
        if (_count == MaxPairs)
        {
            Array.Copy(_pairs, 1, _pairs, 0, _count - 1);
            _count--;
        }
        if (_count == _pairs.Length) Array.Resize(ref _pairs, Math.Min(_pairs.Length * 2, MaxPairs));
        _pairs[_count++] = new Pair { Base = basePoint.Position, Tip = tip.Position };
    }

    internal Bounds PairBounds()
    {
        if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var b = new Bounds(_pairs[0].Base, Vector3.Zero);
        for (int i = 0; i < _count; i++)
        {
            b.Encapsulate(_pairs[i].Base);
            b.Encapsulate(_pairs[i].Tip);
        }
        return b;
    }

    /// <summary>Adds the band, oldest pair first; fewer than two pairs add nothing.</summary>
    public void BuildGeometry(RibbonBuffer into)
    {
        if (_count < 2) return;
        int first = into.VertexCount;
        for (int i = 0; i < _count; i++)
        {
            var p = _pairs[i];
            float fresh = 1f - Math.Clamp(p.Age / _lifetime, 0, 1);
            var color = Color.Lerp(EndColor, StartColor, fresh);
            float u = i / (float)(_count - 1);
            into.AddVertex(p.Base, color, new Vector2(u, 0));
            into.AddVertex(p.Tip, color, new Vector2(u, 1));
        }
        for (int i = 0; i < _count - 1; i++)
        {
            int a = first + 2 * i;
            into.AddQuad(a, a + 2, a + 3, a + 1);
        }
    }
}

using System.Numerics;

namespace Engine.Playables;

/// <summary>
/// Puts the camera on its object where the virtual cameras say, in the late step: the shots a
/// camera track gave last (kept while its director holds), blended by their weights, or else the
/// live virtual camera of the highest priority. Without either the camera is left where it is.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private readonly List<VirtualCamera> _live = new();
    private bool _hasShot;
    private VirtualCamera _from, _to;
    private float _toWeight;

    /// <summary>The camera on the same object.</summary>
    public Camera OutputCamera => GetComponent<Camera>();

    /// <summary>What the camera showed last: the shot it followed, or the blend's target.</summary>
    public VirtualCamera ActiveCamera { get; private set; }

    /// <summary>How far the camera is from <c>from</c> towards <c>to</c> this frame (0 without a blend).</summary>
    public float BlendWeight { get; private set; }

    /// <summary>A camera track's word until it says otherwise: show <paramref name="from"/>, blended towards <paramref name="to"/> by its share of the weights.</summary>
    public void SetShot(VirtualCamera from, float fromWeight, VirtualCamera to, float toWeight)
    {
        _hasShot = true;
        _from = from;
        _to = to;
        float total = fromWeight + toWeight;
        _toWeight = to == null || total <= 0 ? 0 : Math.Clamp(toWeight / total, 0, 1);
        if (from == null && to != null) { _from = to; _to = null; _toWeight = 0; }
    }

    /// <summary>No shot any more: the brain follows the virtual cameras' priorities again.</summary>
    public void ClearShot()
    {
        _hasShot = false;
        _from = _to = null;
    }

    protected override void OnLateUpdate()
    {
        var camera = OutputCamera;
        if (camera == null) return;
        VirtualCamera from, to = null;
        float w = 0;
        if (_hasShot && _from)
        {
            from = _from;
            if (_to) { to = _to; w = _toWeight; }
        }
        else from = HighestPriority();
        if (!from) return;
        ActiveCamera = to && w >= 0.5f ? to : from;
        BlendWeight = w;
        var pos = from.Transform.Position;
        var rot = from.Transform.Rotation;
        float fov = from.FieldOfView, size = from.OrthographicSize;
        if (to)
        {
            pos = Vector3.Lerp(pos, to.Transform.Position, w);
            rot = Quaternion.Slerp(rot, to.Transform.Rotation, w);
            fov += (to.FieldOfView - fov) * w;
            size += (to.OrthographicSize - size) * w;
        }
        Transform.Position = pos;
        Transform.Rotation = rot;
        camera.FieldOfView = fov;
        camera.OrthographicSize = size;
    }

    private VirtualCamera HighestPriority()
    {
        _live.Clear();
        World.Current?.CollectEnabled(_live);
        VirtualCamera best = null;
        foreach (var v in _live)
            if (best == null || v.Priority > best.Priority) best = v;
        _live.Clear();
        return best;
    }
}

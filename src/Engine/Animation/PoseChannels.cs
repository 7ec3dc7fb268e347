/*
 * Maps the curves of a set of clips onto shared channels and moves values between those channels
 * and the scene. The constructor resolves each curve's target once and gives channels their
 * indexes; every per-channel array uses that index. ReadBase must run before Write: it fills Base
 * from the objects and copies it to Value, the caller then changes Value, and Write applies what
 * differs from Base. Find gives the caller the curve-to-channel table of a clip.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The properties an animator moves, bound to its objects: one channel per target and kind,
/// four numbers each, and per clip which curve feeds which channel's component. Built once per
/// controller (and on a rebind) so that evaluating allocates nothing.
/// </summary>
internal sealed class PoseChannels
{
    internal enum Kind : byte { Position, Rotation, Euler, Scale, Active, MaterialFloat, MaterialColor }

    /// <summary>
    /// Curves, Channel and Component run in parallel, one entry per bound curve. A clip with only
    /// position.x, y and z of one object has Channel 0, 0, 0, Component 0, 1, 2 and Touched 0.
    /// </summary>
    internal sealed class BoundClip
    {
        public AnimationClip Clip;
        public AnimationCurve[] Curves;
        public int[] Channel;
        public int[] Component;
        /// <summary>Each channel the clip moves, once.</summary>
        public int[] Touched;
    }

    public readonly Transform[] Targets;
    public readonly Kind[] Kinds;
    /// <summary>For material channels: the renderer whose own material copy is animated, and the property.</summary>
    private readonly Renderer[] _renderers;
    private readonly string[] _properties;
    private readonly int[] _propertyIds;
    public readonly Vector4[] Base;
    public readonly Vector4[] Value;
    public readonly Vector4[] LayerValue;
    public readonly Vector4[] Sample;
    /// <summary>
    /// Keyed by reference, so two clips with equal contents still have separate bindings.
    /// </summary>
    private readonly Dictionary<AnimationClip, BoundClip> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly bool _hasEuler;

    public PoseChannels(Transform root, IReadOnlyList<AnimationClip> clips)
    {
        // Lives across the clip loop, so clips that move the same property of the same target
        // share one channel and can be blended there.
        var index = new Dictionary<(Transform, Kind, string), int>();
        var targets = new List<Transform>();
        var kinds = new List<Kind>();
        var renderers = new List<Renderer>();
        var properties = new List<string>();
        var found = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            var curves = new List<AnimationCurve>();
            var channel = new List<int>();
            var component = new List<int>();
            var touched = new List<int>();
            foreach (var binding in clip.Curves)
            {
                // A failed lookup is cached as null too, so a missing path is searched for only
                // once.
                if (!found.TryGetValue(binding.Path, out var target))
                    found[binding.Path] = target = binding.Path.Length == 0 ? root : root.Find(binding.Path);
                // A curve without a target is dropped from all the parallel lists, so a bound clip
                // may hold fewer curves than its clip.
                if (target == null) continue;
                // Material curves move the target renderer's own copy of its material.
                var renderer = binding.IsMaterial ? target.SceneObject.GetComponent<Renderer>() : null;
                if (binding.IsMaterial && renderer?.SharedMaterial == null) continue;
                var (kind, comp) = Split(binding.Property);
                // The property name keeps material channels apart, while material._Color.r and
                // material._Color.a share one channel as components 0 and 3.
                var key = (target, kind, binding.IsMaterial ? binding.MaterialProperty : null);
                if (!index.TryGetValue(key, out int c))
                {
                    c = targets.Count;
                    index.Add(key, c);
                    targets.Add(target);
                    kinds.Add(kind);
                    renderers.Add(renderer);
                    properties.Add(key.Item3);
                }
                curves.Add(binding.Curve);
                channel.Add(c);
                component.Add(comp);
                if (!touched.Contains(c)) touched.Add(c);
            }
            // The indexer lets a clip listed twice simply replace its own binding, where Add would
            // throw.
            _clips[clip] = new BoundClip
            {
                Clip = clip,
                Curves = curves.ToArray(),
                Channel = channel.ToArray(),
                Component = component.ToArray(),
                Touched = touched.ToArray(),
            };
        }
        Targets = targets.ToArray();
        Kinds = kinds.ToArray();
        _renderers = renderers.ToArray();
        _properties = properties.ToArray();
        // Channels that are not material ones get -1 to keep the array aligned with the channel
        // indexes.
        _propertyIds = properties.Select(p => p == null ? -1 : Shader.PropertyToID(p)).ToArray();
        Base = new Vector4[Targets.Length];
        Value = new Vector4[Targets.Length];
        LayerValue = new Vector4[Targets.Length];
        Sample = new Vector4[Targets.Length];
        _hasEuler = kinds.Contains(Kind.Euler);
    }

    public int Count => Targets.Length;

    /// <summary>
    /// Null means the clip was not among those given to the constructor; the null check is needed
    /// because a dictionary lookup throws on a null key.
    /// </summary>
    public BoundClip Find(AnimationClip clip) => clip != null && _clips.TryGetValue(clip, out var b) ? b : null;

    /// <summary>
    /// Depends on the declared order of AnimatedProperty: the arms test rising upper bounds, and
    /// subtracting a group's first member gives the component. RotationW, for instance, is 3 past
    /// RotationX and lands in W.
    /// </summary>
    private static (Kind, int) Split(AnimatedProperty p) => p switch
    {
        <= AnimatedProperty.PositionZ => (Kind.Position, p - AnimatedProperty.PositionX),
        <= AnimatedProperty.RotationW => (Kind.Rotation, p - AnimatedProperty.RotationX),
        <= AnimatedProperty.EulerZ => (Kind.Euler, p - AnimatedProperty.EulerX),
        <= AnimatedProperty.ScaleZ => (Kind.Scale, p - AnimatedProperty.ScaleX),
        AnimatedProperty.Active => (Kind.Active, 0),
        AnimatedProperty.MaterialFloat => (Kind.MaterialFloat, 0),
        _ => (Kind.MaterialColor, p - AnimatedProperty.MaterialColorR),
    };

    /// <summary>Reads every channel's present value as the base that unanimated parts keep.</summary>
    public void ReadBase()
    {
        for (int c = 0; c < Targets.Length; c++)
        {
            var t = Targets[c];
            // A lost target reads as zero, and Write skips it as well.
            if (t == null || t.IsDestroyed) { Base[c] = default; continue; }
            Base[c] = Kinds[c] switch
            {
                Kind.Position => new Vector4(t.LocalPosition, 0),
                Kind.Rotation => Quat(t.LocalRotation),
                Kind.Euler => _hasEuler ? new Vector4(EulerAngles.FromQuaternion(t.LocalRotation), 0) : default,
                Kind.Scale => new Vector4(t.LocalScale, 0),
                Kind.Active => new Vector4(t.SceneObject.ActiveSelf ? 1 : 0, 0, 0, 0),
                Kind.MaterialFloat => MaterialOf(c) is { } m ? new Vector4(m.GetFloat(_properties[c]), 0, 0, 0) : default,
                _ => MaterialOf(c)?.GetVector(_properties[c]) ?? default,
            };
        }
        // Starting from the base means a channel nobody changes compares equal in Write and is
        // left alone.
        Array.Copy(Base, Value, Base.Length);
    }

    /// <summary>Writes the channels whose value moved away from the base.</summary>
    public void Write()
    {
        for (int c = 0; c < Targets.Length; c++)
        {
            var t = Targets[c];
            if (t == null || t.IsDestroyed) continue;
            var v = Value[c];
            // The comparison is exact and covers all four components, so one changed component
            // rewrites the whole property.
            if (v == Base[c]) continue;
            switch (Kinds[c])
            {
                case Kind.Position: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case Kind.Rotation:
                    var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                    // Components are animated separately and may lose unit length: (0, 0, 0, 2) is
                    // written as (0, 0, 0, 1). Near zero length there is no direction to recover,
                    // so the rotation stays as it was.
                    float len = q.Length();
                    if (len > 1e-6f) t.LocalRotation = q * (1f / len);
                    break;
                case Kind.Euler: t.LocalRotation = EulerAngles.ToQuaternion(new Vector3(v.X, v.Y, v.Z)); break;
                case Kind.Scale: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                // A blended value becomes a switch here: 0.6 activates the object, exactly 0.5
                // deactivates it.
                case Kind.Active: t.SceneObject.SetActive(v.X > 0.5f); break;
                case Kind.MaterialFloat: MaterialOf(c)?.SetFloat(_propertyIds[c], v.X); break;
                case Kind.MaterialColor: MaterialOf(c)?.SetVector(_propertyIds[c], v); break;
            }
        }
    }

    /// <summary>
    /// Null for transform channels, a destroyed renderer or one without a shared material; ReadBase
    /// then stores zero and Write does nothing.
    /// </summary>
    private Material MaterialOf(int channel) =>
        _renderers[channel] is { IsDestroyed: false } r && r.SharedMaterial != null ? r.Material : null;

    private static Vector4 Quat(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/*
 * Supplies ComponentFactories with the factories for colliders, bodies, animators, lines, trails
 * and particles. ComponentFactories.TryGet calls Register before each lookup, and ObjectTemplate
 * then runs the factory it finds. The factory built by Add creates the component, wraps its JSON
 * in TemplateProperties, applies the values and reports keys that were not read. Reads pass the
 * component's current value as the fallback, so a missing key leaves the component's own default
 * in place.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The template factories of the scene's physics, animation and effect components, under their
/// type names, with properties in camel case as the UI's. Vectors are [x, y, z]; references to
/// other objects are paths below the component's object; an animator's controller is a name for
/// <see cref="TemplateAssets.ObjectLoader"/>.
/// </summary>
public static class SceneComponentFactories
{
    private static bool s_registered;

    public static void Register()
    {
        // Lookups come here repeatedly, so only the first call does the work. That call replaces
        // factories already registered under these names; one registered afterwards stays.
        if (s_registered) return;
        s_registered = true;
        Add<BoxCollider>("BoxCollider", (c, p) =>
        {
            c.Center = p.Vector3("center", c.Center);
            c.Size = p.Vector3("size", c.Size);
            ApplyCollider(c, p);
        });
        Add<SphereCollider>("SphereCollider", (c, p) =>
        {
            c.Center = p.Vector3("center", c.Center);
            c.Radius = p.Float("radius", c.Radius);
            ApplyCollider(c, p);
        });
        Add<MeshCollider>("MeshCollider", ApplyCollider);
        Add<RigidBody>("RigidBody", (b, p) =>
        {
            b.Mass = p.Float("mass", b.Mass);
            b.Drag = p.Float("drag", b.Drag);
            b.AngularDrag = p.Float("angularDrag", b.AngularDrag);
            b.UseGravity = p.Bool("useGravity", b.UseGravity);
            b.IsKinematic = p.Bool("isKinematic", b.IsKinematic);
            Enabled(b, p);
        });
        Add<Animator>("Animator", (a, p) =>
        {
            var name = p.String("controller");
            if (name != null)
            {
                // The cast turns an asset of another type into null, so it gets the same warning
                // as a missing one. The Animator is still added, without a controller.
                a.Controller = TemplateAssets.LoadObject(name) as AnimatorController;
                if (a.Controller == null) Log.Warning($"Object template: Animator on {a.Name} finds no controller {name}");
            }
            a.Speed = p.Float("speed", a.Speed);
            a.UpdateMode = p.Enum("updateMode", a.UpdateMode);
            Enabled(a, p);
        });
        Add<LineRenderer>("LineRenderer", (l, p) =>
        {
            l.UseWorldSpace = p.Bool("useWorldSpace", l.UseWorldSpace);
            l.StartWidth = p.Float("startWidth", l.StartWidth);
            l.EndWidth = p.Float("endWidth", l.EndWidth);
            l.StartColor = p.Color("startColor", l.StartColor);
            l.EndColor = p.Color("endColor", l.EndColor);
            // Points throws when the list is missing, so the key is tested first to keep it
            // optional.
            if (p.Has("points")) l.SetPositions(Points(p));
            Enabled(l, p);
        });
        Add<TrailRibbon>("TrailRibbon", (t, p) =>
        {
            // ObjectTemplate.Fill adds an object's components before it builds the children, so an
            // object below this one does not exist yet. A setter is handed over instead of looking
            // the path up here.
            TemplateReferences.Add(t, p.String("base"), o => t.Base = o.Transform);
            TemplateReferences.Add(t, p.String("tip"), o => t.Tip = o.Transform);
            t.Lifetime = p.Float("lifetime", t.Lifetime);
            t.StartColor = p.Color("startColor", t.StartColor);
            t.EndColor = p.Color("endColor", t.EndColor);
            t.Use = p.Bool("use", t.Use);
            Enabled(t, p);
        });
        Add<ParticleEmitter>("ParticleEmitter", (e, p) =>
        {
            e.PlayOnEnable = p.Bool("playOnEnable", e.PlayOnEnable);
            e.Loop = p.Bool("loop", e.Loop);
            e.Duration = p.Float("duration", e.Duration);
            e.EmissionRate = p.Float("emissionRate", e.EmissionRate);
            e.Lifetime = p.Float("lifetime", e.Lifetime);
            e.StartSpeed = p.Float("startSpeed", e.StartSpeed);
            e.StartSize = p.Float("startSize", e.StartSize);
            e.StartColor = p.Color("startColor", e.StartColor);
            e.MaxParticles = p.Int("maxParticles", e.MaxParticles);
            e.SimulationSpeed = p.Float("simulationSpeed", e.SimulationSpeed);
            Enabled(e, p);
        });
    }

    /// <summary>
    /// If apply throws, the component stays on the object with the values set so far, and
    /// ObjectTemplate.Fill logs the error and goes on with the next component.
    /// </summary>
    private static void Add<T>(string name, Action<T, TemplateProperties> apply) where T : Component, new() =>
        ComponentFactories.Register(name, (obj, json) =>
        {
            var c = obj.AddComponent<T>();
            var props = new TemplateProperties(json);
            apply(c, props);
            // Has to follow apply, because a key counts as known only once it has been read.
            props.WarnUnread(name, obj.Name);
            return c;
        });

    /// <summary>
    /// Shared by the three colliders; MeshCollider has no other properties, so it uses this
    /// directly.
    /// </summary>
    private static void ApplyCollider(Collider c, TemplateProperties p)
    {
        c.IsTrigger = p.Bool("isTrigger", c.IsTrigger);
        Enabled(c, p);
    }

    private static void Enabled(Behaviour b, TemplateProperties p) => b.Enabled = p.Bool("enabled", b.Enabled);

    /// <summary>
    /// [[0,0,0],[1,2,3]] gives two points and an empty list gives none. An entry that is not an
    /// array of exactly three, such as [1,2], throws and so ends the whole apply step.
    /// </summary>
    private static Vector3[] Points(TemplateProperties p) =>
        p.Raw("points") is JsonArray a
            ? a.Select(n => n is JsonArray v && v.Count == 3 ? new Vector3((float)v[0], (float)v[1], (float)v[2]) : throw new FormatException("a point needs 3 numbers")).ToArray()
            : throw new FormatException("points is a list of [x, y, z]");
}

using Engine;

namespace nkorvu;

// Particles and weapon trails over an object's tree.
public partial class GameUtility
{
    /// <summary>Activates the object, then starts every particle emitter in its tree, inactive ones included.</summary>
    public static void PlayEffectGo(SceneObject go)
    {
        if (!EngineObject.IsAlive(go)) return;
        go.SetActive(true);
        foreach (var emitter in go.GetComponentsInChildren<ParticleEmitter>(true)) emitter.Play();
    }

    public static void SetParticleSystemSpeed(SceneObject go, float speed)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var emitter in go.GetComponentsInChildren<ParticleEmitter>()) emitter.SimulationSpeed = speed;
    }

    public static void SetWeaponTrailLayer(SceneObject go, int layer)
    {
        if (!EngineObject.IsAlive(go) || !CheckLayer("SetWeaponTrailLayer", layer)) return;
        foreach (var trail in go.GetComponentsInChildren<TrailRibbon>()) trail.SetLayer(layer);
    }

    /// <summary>Blows the object's mesh parts apart from a point: a new explosion each call, even when one is there.</summary>
    public static void ObjectExploded(SceneObject go, float x, float y, float z, float radius, float power, float upward, float clearTime, bool useGravity)
    {
        if (!EngineObject.IsAlive(go)) return;
        var blast = go.AddComponent<ObjectExplosion>();
        blast.explosionPos = new System.Numerics.Vector3(x, y, z);
        blast.radius = radius;
        blast.power = power;
        blast.upward = upward;
        blast.clearTime = clearTime;
        blast.useGravity = useGravity;
        blast.Explosion();
    }

    public static void UseWeaponTrail(SceneObject go, bool use)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var trail in go.GetComponentsInChildren<TrailRibbon>()) trail.Use = use;
    }
}

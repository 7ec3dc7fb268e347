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

    public static void UseWeaponTrail(SceneObject go, bool use)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var trail in go.GetComponentsInChildren<TrailRibbon>()) trail.Use = use;
    }
}

using Engine;

namespace nkorvu;

/// <summary>
/// A trigger volume that acts once: the first collider to enter it sets off <see cref="Act"/>,
/// then the trigger's object goes inactive and away.
/// </summary>
public abstract class SceneTrigger : Behaviour, ITriggerHandler
{
    private bool _fired;

    public void OnTriggerEnter(Collider other)
    {
        if (_fired) return;
        _fired = true;
        try { Act(); }
        finally
        {
            SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
        }
    }

    public void OnTriggerExit(Collider other) { }

    protected abstract void Act();

    /// <summary>The live objects of a list in order; missing entries are skipped.</summary>
    protected static IEnumerable<SceneObject> Present(SceneObject[] list)
    {
        if (list == null) yield break;
        foreach (var o in list)
            if (o != null) yield return o;
    }
}

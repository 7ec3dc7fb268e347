using Engine;
namespace nkorvu;

/// <summary>
/// One lazily created component per type, living on a kept object under the root "Boot".
/// </summary>
public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>
{
    private static T mInstance;

    protected ComponentSingleton() { }

    static ComponentSingleton() { }

    /// <summary>The instance, found in the scene or created under "Boot".</summary>
    public static T Instance
    {
        get
        {
            if (mInstance != null) return mInstance;
            mInstance = SceneObject.FindFirstOfType<T>();
            if (mInstance != null) return mInstance;

            var go = new SceneObject(typeof(T).Name);
            mInstance = (T)go.AddComponent(typeof(T));
            var boot = SceneObject.Find("Boot");
            if (boot == null || boot.Transform.Parent != null)
            {
                boot = new SceneObject("Boot");
                SceneObject.Keep(boot);
            }
            go.Transform.SetParent(boot.Transform);
            return mInstance;
        }
    }

    /// <summary>Does nothing: reading Instance to call it brings the singleton into existence.</summary>
    public void Startup() { }

    protected override void OnWake()
    {
        if (mInstance == null) mInstance = (T)this;
        SceneObject.Keep(SceneObject);
        Init();
    }

    protected virtual void Init() { }

    /// <summary>Disposes, forgets the instance and destroys the whole object carrying it.</summary>
    public void DestroySelf()
    {
        Dispose();
        if (ReferenceEquals(mInstance, this)) mInstance = null;
        // At once, so a following Instance cannot find the old object still standing this frame.
        SceneObject.DestroyImmediate(SceneObject);
    }

    public virtual void Dispose() { }
}

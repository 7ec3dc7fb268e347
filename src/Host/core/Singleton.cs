namespace nkorvu;

/// <summary>One lazily created instance of a plain class.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T m_instance;

    protected Singleton() { }

    public static T instance
    {
        get
        {
            if (m_instance == null)
            {
                m_instance = new T();
                m_instance.Init();
            }
            return m_instance;
        }
    }

    /// <summary>Forgets the instance without disposing it.</summary>
    public static void Release()
    {
        if (m_instance != null) m_instance = null;
    }

    public virtual void Init() { }

    public abstract void Dispose();
}

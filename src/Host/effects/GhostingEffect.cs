using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// Leaves fading afterimages of its object's renderer: at each interval a frozen copy of the mesh
/// in its current pose (<see cref="Ghosting"/>), tinted and faded out over its life.
/// </summary>
[LuaType]
public sealed class GhostingEffect : Behaviour
{
    public float m_ghostingLife = 2;
    public float m_triggerInterval = 1;
    public float m_ghostingEffectTime = 1000;
    public bool m_ignoreTimeScale = true;
    public int m_maxGhosting = 5;
    public Color m_ghostingColor = new(0, 0, 0, 0.7f);
    public Material m_mat;

    internal Renderer m_affectRender;
    internal MeshFilter m_affectMeshFilter;
    internal float m_nextLeftTime;
    internal readonly List<Ghosting> m_ghostingList = new();
    // Spent ghosts, hidden until they are shown again as new ones: a trail makes each ghost's
    // object, components and material copy once.
    internal readonly List<Ghosting> m_spentGhostings = new();
    internal bool m_isPause;
    private bool m_stopped;

    private static readonly List<Renderer> m_renders = new();
    private static readonly List<SceneObject> m_gos = new();

    /// <summary>Starts a trail on every mesh and skinned renderer on the objects and their active children.</summary>
    public static void ApplyGhostingEffect(SceneObject[] gos, Material mat, float life, float interval, int maxGhosting, Color color,
        float effectTime, bool ignoreTimeScale, bool ignorePause)
    {
        if (gos == null || gos.Length == 0 || mat == null) return;
        m_gos.Clear();
        m_renders.Clear();
        try
        {
            foreach (var go in gos)
                if (go != null) m_gos.Add(go);
            foreach (var go in m_gos)
                if (go.ActiveInHierarchy) m_renders.AddRange(go.GetComponentsInChildren<Renderer>());
            foreach (var r in m_renders)
            {
                if (r is not (MeshRenderer or SkinnedMeshRenderer)) continue;
                var e = r.SceneObject.AddComponent<GhostingEffect>();
                e.m_mat = mat;
                e.m_ghostingLife = life;
                e.m_triggerInterval = interval;
                e.m_ghostingEffectTime = effectTime;
                e.m_maxGhosting = maxGhosting;
                e.m_ignoreTimeScale = ignoreTimeScale;
                e.m_ghostingColor = color;
            }
        }
        finally
        {
            m_renders.Clear();
            m_gos.Clear();
        }
    }

    public static void ApplyGhostingEffect(SceneObject go, Material mat, float life, float interval, int maxGhosting, Color color,
        float effectTime, bool ignoreTimeScale, bool ignorePause)
    {
        if (go == null) return;
        ApplyGhostingEffect(new[] { go }, mat, life, interval, maxGhosting, color, effectTime, ignoreTimeScale, ignorePause);
    }

    protected override void OnWake()
    {
        m_affectRender = GetComponent<Renderer>();
        m_affectMeshFilter = GetComponent<MeshFilter>();
    }

    // Once a frame after the animation step, however many cameras draw: the pose is the frame's.
    protected override void OnLateUpdate()
    {
        if (m_isPause || m_stopped) return;
        if (m_ghostingEffectTime <= 0)
        {
            Stop();
            return;
        }
        float dt = m_ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (m_affectRender is { IsDestroyed: false } && m_mat is { IsDestroyed: false })
        {
            if (m_nextLeftTime <= 0)
            {
                // One ghost a frame at most: an interval of 0 or less restarts the timer from now.
                m_nextLeftTime = m_triggerInterval > 0 ? m_nextLeftTime + m_triggerInterval : 0;
                if (m_maxGhosting < 1 || m_ghostingList.Count < m_maxGhosting)
                {
                    m_ghostingList.Add(NextGhosting());
                }
                else
                {
                    var oldest = m_ghostingList[0];
                    m_ghostingList.RemoveAt(0);
                    oldest.InitGhosting(this, m_affectRender, m_affectMeshFilter, m_ghostingColor, m_ghostingLife, m_ignoreTimeScale);
                    m_ghostingList.Add(oldest);
                    Stop();
                    return;
                }
            }
            m_nextLeftTime -= dt;
        }
        m_ghostingEffectTime -= dt;
    }

    private Ghosting NextGhosting()
    {
        while (m_spentGhostings.Count > 0)
        {
            var spent = m_spentGhostings[^1];
            m_spentGhostings.RemoveAt(m_spentGhostings.Count - 1);
            // A scene load takes the hidden ghosts with it.
            if (spent == null) continue;
            spent.Reuse(m_mat, this, m_affectRender, m_affectMeshFilter, m_ghostingColor, m_ghostingLife, m_ignoreTimeScale);
            return spent;
        }
        return Ghosting.CreateGhosting(m_mat, this, m_affectRender, m_affectMeshFilter, m_ghostingColor, m_ghostingLife, m_ignoreTimeScale, false);
    }

    /// <summary>Takes a spent ghost back for the next one; false once the emitter has stopped.</summary>
    internal bool KeepSpent(Ghosting ghost)
    {
        if (m_stopped || IsDestroyed) return false;
        m_ghostingList.Remove(ghost);
        m_spentGhostings.Add(ghost);
        return true;
    }

    protected override void OnDestroy()
    {
        foreach (var spent in m_spentGhostings)
            if (spent != null) SceneObject.Destroy(spent.SceneObject);
        m_spentGhostings.Clear();
    }

    public void Pause()
    {
        m_isPause = true;
        foreach (var g in m_ghostingList)
            if (g != null) g.Pause();
    }

    public void Resume()
    {
        m_isPause = false;
        foreach (var g in m_ghostingList)
            if (g != null) g.Resume();
    }

    /// <summary>Ends the trail; its ghosts fade out by themselves.</summary>
    public void Stop()
    {
        m_isPause = false;
        m_mat = null;
        m_stopped = true;
        SceneObject.Destroy(this);
    }

    public void RemoveGhosting(Ghosting ghost)
    {
        m_ghostingList.Remove(ghost);
        m_spentGhostings.Remove(ghost);
    }
}

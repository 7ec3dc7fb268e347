using System.Numerics;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// One afterimage: a frozen copy of a renderer's mesh in the pose it had, standing where it was
/// made and fading out over its life.
/// </summary>
[LuaType]
public sealed class Ghosting : Behaviour
{
    private static readonly int s_color = Shader.PropertyToID("_Color");
    private static readonly int s_alpha = Shader.PropertyToID("_Alpha");

    internal GhostingEffect m_ghostingEffect;
    internal bool m_ignoreTimeScale = true;
    internal float m_ghostingLife = 2;
    internal float m_leftLife;
    internal Material m_ghostingMaterial;
    internal MeshFilter m_meshFilter;
    internal MeshRenderer m_meshRenderer;
    internal Mesh m_frameMesh;
    internal Vector3 m_pos;
    internal Quaternion m_rotation;
    internal Vector3 m_scale = Vector3.One;
    internal bool isPause;
    private int m_shownFrame = -1;

    /// <summary>A new ghost of the renderer in its current pose, drawn with a copy of the material.</summary>
    public static Ghosting CreateGhosting(Material mat, GhostingEffect effect, Renderer render, MeshFilter meshFilter, Color color,
        float life, bool ignoreTimeScale, bool ignorePause)
    {
        if (mat == null || render == null) return null;
        var go = new SceneObject("Ghosting") { Layer = render.SceneObject.Layer };
        var ghost = go.AddComponent<Ghosting>();
        ghost.m_ghostingMaterial = new Material(mat);
        ghost.m_meshFilter = go.AddComponent<MeshFilter>();
        ghost.m_meshRenderer = go.AddComponent<MeshRenderer>();
        ghost.m_meshRenderer.SharedMaterial = ghost.m_ghostingMaterial;
        ghost.InitGhosting(effect, render, meshFilter, color, life, ignoreTimeScale);
        return ghost;
    }

    /// <summary>Shows a spent ghost again as a new one, its material copy taken afresh from <paramref name="mat"/>.</summary>
    internal void Reuse(Material mat, GhostingEffect effect, Renderer render, MeshFilter meshFilter, Color color, float life, bool ignoreTimeScale)
    {
        SceneObject.Layer = render.SceneObject.Layer;
        m_ghostingMaterial.Shader = mat.Shader;
        m_ghostingMaterial.Name = mat.Name;
        m_ghostingMaterial.CopyPropertiesFrom(mat);
        isPause = false;
        m_shownFrame = Time.FrameCount;
        SceneObject.SetActive(true);
        InitGhosting(effect, render, meshFilter, color, life, ignoreTimeScale);
    }

    /// <summary>Sets the ghost up again from the renderer's current pose.</summary>
    public void InitGhosting(GhostingEffect effect, Renderer render, MeshFilter meshFilter, Color color, float life, bool ignoreTimeScale)
    {
        m_ghostingEffect = effect;
        m_ignoreTimeScale = ignoreTimeScale;
        m_ghostingLife = life;
        m_leftLife = life;
        if (render == null) return;
        m_ghostingMaterial.SetColor(s_color, color);
        m_ghostingMaterial.SetFloat(s_alpha, 1);
        var actorMaterial = render.SharedMaterial;
        m_ghostingMaterial.RenderQueue = (actorMaterial?.RenderQueue ?? Shader.QueueGeometry) - 1;
        // The ghost stands alone in the world: under the actor it would move and scale with it.
        var source = render.Transform;
        m_pos = source.Position;
        m_rotation = source.Rotation;
        MeshCreate(render, meshFilter);
        Place();
    }

    /// <summary>Shows the renderer's mesh: a skinned pose baked into the ghost's own mesh, or the shared mesh.</summary>
    public void MeshCreate(Renderer render, MeshFilter meshFilter)
    {
        switch (render)
        {
            case SkinnedMeshRenderer skinned:
                // The bake keeps the scale; the ghost adds none.
                // Made on first use: a ghost of a plain mesh shows the shared mesh and needs none.
                m_frameMesh ??= new Mesh("Ghosting");
                skinned.BakeMesh(m_frameMesh);
                m_scale = Vector3.One;
                m_meshFilter.SharedMesh = m_frameMesh;
                break;
            case MeshRenderer:
                m_scale = render.Transform.LossyScale;
                m_meshFilter.SharedMesh = meshFilter?.SharedMesh;
                break;
            default:
                m_meshFilter.SharedMesh = null;
                break;
        }
    }

    private void Place()
    {
        Transform.LocalPosition = m_pos;
        Transform.LocalRotation = m_rotation;
        Transform.LocalScale = m_scale;
    }

    protected override void OnLateUpdate()
    {
        // Shown again in this frame's emitter step: it ages from the next frame, as a new ghost does.
        if (isPause || m_shownFrame == Time.FrameCount) return;
        // Aged first: the alpha drawn is the life left at this frame's age, and a spent ghost goes at once.
        if (m_leftLife > 0) m_leftLife -= m_ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (m_leftLife <= 0)
        {
            SceneObject.SetActive(false);
            // A running emitter keeps it hidden for its next ghost.
            if (m_ghostingEffect != null && m_ghostingEffect.KeepSpent(this)) return;
            m_frameMesh?.Destroy();
            SceneObject.Destroy(SceneObject);
            return;
        }
        Place();
        m_ghostingMaterial.SetFloat(s_alpha, Math.Clamp(m_leftLife / m_ghostingLife, 0, 1));
    }

    protected override void OnDestroy()
    {
        if (m_meshRenderer is { IsDestroyed: false }) m_meshRenderer.SharedMaterial = null;
        m_ghostingMaterial?.Destroy();
        if (m_meshFilter is { IsDestroyed: false }) m_meshFilter.SharedMesh = null;
        m_frameMesh?.Destroy();
        if (m_ghostingEffect != null) m_ghostingEffect.RemoveGhosting(this);
    }

    public void Pause() => isPause = true;

    public void Resume() => isPause = false;
}

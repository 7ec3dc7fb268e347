using System.Numerics;
using Engine;
using Scripting;

namespace Battle_Actor;

/// <summary>
/// The colour operations of <see cref="ActorColor"/> for actors drawn with the translucent tint
/// shader: only the alpha ones act, through the fourth component of "_TintColor", and a fade goes
/// back to the alpha read when it began.
/// </summary>
[LuaType]
public sealed class ActorTranslucentColor : Behaviour
{
    private static readonly int ShaderID_TintColor = Shader.PropertyToID("_TintColor");

    internal float m_finalAlpha;
    internal float m_alphaLeftS;
    internal float m_oldAlpha = 1;
    internal float m_alphaChangeTimeS;
    internal float m_alphaChangeLeftS;
    internal SceneObject objThis;
    internal Renderer[] renderList = Array.Empty<Renderer>();
    internal Vector4 vector4 = Vector4.One;
    internal bool isPause;

    protected override void OnWake()
    {
        objThis = SceneObject;
        renderList = SceneObject.GetComponentsInChildren<Renderer>(true);
    }

    protected override void OnUpdate()
    {
        if (isPause) return;
        float dt = Time.DeltaTime;
        bool changing = m_alphaChangeTimeS > 0 && m_alphaChangeLeftS > 0;
        if (changing) m_alphaChangeLeftS -= dt;
        if (m_alphaLeftS > 0)
        {
            m_alphaLeftS -= dt;
            if (m_alphaLeftS <= 0) { ClearAlphaFactor(); changing = false; }
        }
        if (changing) RefleshCurrentAlpha();
    }

    protected override void OnDestroy()
    {
        Clear();
        renderList = Array.Empty<Renderer>();
    }

    public void Clear()
    {
        isPause = false;
        ClearAlphaFactor();
    }

    public void ClearAlphaFactor()
    {
        m_alphaChangeTimeS = m_alphaChangeLeftS = -1;
        m_finalAlpha = m_oldAlpha;
        m_alphaLeftS = 0;
        RefleshCurrentAlpha();
    }

    /// <summary>Sets the alpha at once for that time, then goes back to the alpha it had.</summary>
    public void AddAlphaFactor(float alpha, float time) => AddAlphaFactor(alpha, -1, time);

    public void AddAlphaFactor(float alpha, float changeTime, float time)
    {
        m_finalAlpha = alpha;
        m_alphaLeftS = time;
        m_alphaChangeTimeS = m_alphaChangeLeftS = changeTime;
        m_oldAlpha = GetActorAlpha();
        RefleshCurrentAlpha();
    }

    public void RefleshCurrentAlpha()
    {
        if (m_alphaChangeTimeS > 0 && m_alphaChangeLeftS > 0)
            SetActorAlpha(m_oldAlpha + (1 - m_alphaChangeLeftS / m_alphaChangeTimeS) * (m_finalAlpha - m_oldAlpha));
        else
            SetActorAlpha(m_finalAlpha);
    }

    public float GetActorAlpha()
    {
        foreach (var r in renderList)
        {
            if (r is not { IsDestroyed: false }) continue;
            var m = r.GetMaterial(0);
            if (m == null || !m.HasProperty(ShaderID_TintColor)) continue;
            vector4 = m.GetVector(ShaderID_TintColor);
            return vector4.W;
        }
        return 1;
    }

    /// <summary>Each renderer keeps its own tint; only its alpha changes.</summary>
    public void SetActorAlpha(float alpha)
    {
        foreach (var r in renderList)
        {
            if (r is not { IsDestroyed: false }) continue;
            var m = r.GetMaterial(0);
            if (m == null || !m.HasProperty(ShaderID_TintColor)) continue;
            m.SetVector(ShaderID_TintColor, m.GetVector(ShaderID_TintColor) with { W = alpha });
        }
    }

    public void Pause() => isPause = true;

    public void Resume() => isPause = false;

    // A translucent actor has no effect colour and no colour power.
    public int AddColorFactor(Color color, int priority, float durationTime, float inTime, float outTime) => 0;
    public void RemoveColorFactorByKey(int key) { }
    public void AddColorPowerFactor(float colorPower, float time) { }
    public void ClearColorPowerFactor() { }
    public void RefleshCurrentColorPower() { }
    public void SetActorColorPower(float power) { }
    public void RefleshCurrentColor() { }
    public void SetActorColor(Color color) { }
    public void ClearColor() { }
    public void SetOriginPower(float power) { }
}

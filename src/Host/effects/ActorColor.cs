/*
 * Runs three independent effects on the materials of the renderers collected in OnWake. OnUpdate
 * ages the colour factors, counts down the power and alpha timers, and writes the results, while
 * the public methods change that state and mostly write to the materials at once. An added colour
 * is the exception: it waits for the next periodic refresh. When a timer ends, power goes back to
 * m_originPower and alpha to 1. Pausing stops OnUpdate as a whole, so timers and fades stand still
 * together.
 */
using Engine;
using Scripting;

namespace Battle_Actor;

/// <summary>
/// Tints, brightens and fades a battle actor through its materials: a priority stack of timed
/// colour factors written as "_EffectColor", a timed colour power ("_power") and a timed alpha
/// ("_AlphaPower") with an optional gradual change.
/// </summary>
[LuaType]
public sealed class ActorColor : Behaviour
{
    /// <summary>One timed colour: fades in, holds, fades out; the highest priority shows.</summary>
    public sealed class ColorFactor
    {
        public Color color;
        public int priority;
        public float inTime;
        public float durationTime;
        public float outTime;
        public int key;
        public float lifeTime = 0.01f;
        /// <summary>
        /// Cached by UpdateTime, so a factor that has not been updated yet contributes nothing.
        /// </summary>
        public float power;

        public void UpdateTime(float deltaTime)
        {
            lifeTime += deltaTime;
            power = CalculatePower();
        }

        public bool IsFinish() => lifeTime > inTime + durationTime + outTime;

        public float GetPower() => power;

        /// <summary>
        /// With inTime 0.2, durationTime 1 and outTime 0.5, a lifeTime of 0.1 gives 0.5, 0.7 gives
        /// 1, 1.45 gives 0.5, and anything past 1.7 gives 0.
        /// </summary>
        public float CalculatePower()
        {
            float t = lifeTime;
            if (t <= inTime) return inTime > 0 ? t / inTime : 1;
            if (t <= inTime + durationTime) return 1;
            if (t <= inTime + durationTime + outTime) return outTime > 0 ? 1 - (t - inTime - durationTime) / outTime : 0;
            return 0;
        }

        /// <summary>
        /// Alpha is scaled along with the colour, so a fade ends exactly at NoneColor.
        /// </summary>
        public Color GetCurrentColor() => new(color.R * power, color.G * power, color.B * power, color.A * power);
    }

    public static readonly Color NoneColor = new(0, 0, 0, 0);
    /// <summary>
    /// Seconds between colour writes, so a fade shows in steps and not on each frame.
    /// </summary>
    public const float REFLESH_INTERVAL = 0.3f;

    private static readonly int ShaderID_Power = Shader.PropertyToID("_power");
    private static readonly int ShaderID_AlphaPower = Shader.PropertyToID("_AlphaPower");
    private static readonly int ShaderID_EffectColor = Shader.PropertyToID("_EffectColor");

    /// <summary>
    /// Kept in ascending priority; the last entry is the one shown.
    /// </summary>
    internal readonly List<ColorFactor> m_colorFactorList = new();
    // Factors that ran out, for the next ones: an actor that flashes again and again makes them once.
    private readonly List<ColorFactor> m_spentFactors = new();
    internal Color finalColor = NoneColor;
    internal int newestKey = 1;
    /// <summary>
    /// The resting power, which a timed power falls back to.
    /// </summary>
    internal float m_originPower = 1;
    internal float m_finalPower;
    /// <summary>
    /// Seconds left; at zero or below no countdown runs and the power stays until something changes
    /// it.
    /// </summary>
    internal float m_powerLeftS;
    internal float m_finalAlpha;
    internal float m_alphaLeftS;
    internal float m_oldAlpha;
    internal float m_alphaChangeTimeS;
    internal float m_alphaChangeLeftS;
    internal float m_leftRefleshTime;
    internal SceneObject objThis;
    internal Renderer[] renderList = Array.Empty<Renderer>();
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
        // Walks backwards so that RemoveAt does not make the loop skip an entry.
        for (int i = m_colorFactorList.Count - 1; i >= 0; i--)
        {
            var f = m_colorFactorList[i];
            f.UpdateTime(dt);
            if (!f.IsFinish()) continue;
            m_colorFactorList.RemoveAt(i);
            m_spentFactors.Add(f);
        }
        if (m_powerLeftS > 0)
        {
            m_powerLeftS -= dt;
            if (m_powerLeftS <= 0) ClearColorPowerFactor();
        }
        // The gradual change runs on its own clock: an alpha held for good (time 0) still gets there.
        bool changing = m_alphaChangeTimeS > 0 && m_alphaChangeLeftS > 0;
        // The test above is made before this subtraction, so the frame that reaches zero still
        // counts as changing.
        if (changing) m_alphaChangeLeftS -= dt;
        if (m_alphaLeftS > 0)
        {
            m_alphaLeftS -= dt;
            // ClearAlphaFactor has already written alpha 1, so no further write is needed this
            // frame.
            if (m_alphaLeftS <= 0) { ClearAlphaFactor(); changing = false; }
        }
        // Counts unscaled time, unlike the factors, so colours are still rewritten when game time
        // is slowed.
        m_leftRefleshTime -= Time.UnscaledDeltaTime;
        if (m_leftRefleshTime < 0)
        {
            RefleshCurrentColor();
            // Adding the interval keeps the overshoot: a remainder of -0.05 becomes 0.25, which
            // holds the average rate.
            m_leftRefleshTime += REFLESH_INTERVAL;
        }
        // The frame in which the change runs out writes the target itself.
        if (changing) RefleshCurrentAlpha();
    }

    protected override void OnDestroy()
    {
        // Has to come before the renderer list is emptied, or the resets would reach no material.
        Clear();
        renderList = Array.Empty<Renderer>();
    }

    /// <summary>
    /// Resets timers, alpha and power, but leaves the colour factors and m_originPower as they are.
    /// The change times of -1 make RefleshCurrentAlpha write the target of 1 directly.
    /// </summary>
    public void Clear()
    {
        isPause = false;
        newestKey = 1;
        m_finalPower = m_powerLeftS = m_finalAlpha = m_alphaLeftS = m_oldAlpha = 0;
        m_alphaChangeTimeS = m_alphaChangeLeftS = m_leftRefleshTime = 0;
        m_finalAlpha = 1;
        m_alphaChangeTimeS = m_alphaChangeLeftS = -1;
        RefleshCurrentAlpha();
        ClearColorPowerFactor();
    }

    /// <summary>
    /// Returns a key of at least 1 for RemoveColorFactorByKey. If the counter overflows to a
    /// negative number, the search starts again at 1.
    /// </summary>
    public int AddColorFactor(Color color, int priority, float durationTime, float inTime, float outTime)
    {
        // Keys restart at 1 after Clear while older factors may still live: theirs are skipped.
        while (newestKey <= 0 || HoldsKey(newestKey)) newestKey = newestKey <= 0 ? 1 : newestKey + 1;
        ColorFactor factor;
        if (m_spentFactors.Count > 0)
        {
            factor = m_spentFactors[^1];
            m_spentFactors.RemoveAt(m_spentFactors.Count - 1);
            // A recycled factor still has its old age and would count as finished at the next
            // update.
            factor.lifeTime = 0.01f;
            factor.power = 0;
        }
        else factor = new ColorFactor();
        factor.color = color;
        factor.priority = priority;
        factor.durationTime = durationTime;
        factor.inTime = inTime;
        factor.outTime = outTime;
        factor.key = newestKey;
        newestKey++;
        // Appended before sorting, so it lands behind older factors of equal priority.
        m_colorFactorList.Add(factor);
        SortByPriority();
        return factor.key;
    }

    private bool HoldsKey(int key)
    {
        foreach (var f in m_colorFactorList)
            if (f.key == key) return true;
        return false;
    }

    // Stable insertion sort: equal priorities keep their order, so the later one shows.
    private void SortByPriority()
    {
        var list = m_colorFactorList;
        for (int i = 1; i < list.Count; i++)
        {
            var f = list[i];
            int j = i - 1;
            // Moves only strictly higher priorities: adding 2 to 1, 3, 3 gives 1, 2, 3, 3.
            for (; j >= 0 && list[j].priority > f.priority; j--) list[j + 1] = list[j];
            list[j + 1] = f;
        }
    }

    public void RemoveColorFactorByKey(int key)
    {
        for (int i = m_colorFactorList.Count - 1; i >= 0; i--)
            if (m_colorFactorList[i].key == key)
            {
                m_colorFactorList.RemoveAt(i);
                // Live factors have distinct keys, so one match is enough. An unknown key removes
                // nothing.
                break;
            }
        RefleshCurrentColor();
    }

    /// <summary>
    /// A time of zero or less holds the power until another call changes it.
    /// </summary>
    public void AddColorPowerFactor(float colorPower, float time)
    {
        m_finalPower = colorPower;
        m_powerLeftS = time;
        SetActorColorPower(m_finalPower);
    }

    public void ClearColorPowerFactor()
    {
        m_powerLeftS = 0;
        m_finalPower = m_originPower;
        SetActorColorPower(m_finalPower);
    }

    public void RefleshCurrentColorPower() => SetActorColorPower(m_finalPower);

    public void SetActorColorPower(float power)
    {
        foreach (var r in renderList)
        {
            if (r is not { IsDestroyed: false }) continue;
            // Power goes to the first material only, while alpha and effect colour go to each
            // material slot.
            var m = r.GetMaterial(0);
            if (m != null && m.HasProperty(ShaderID_Power)) m.SetFloat(ShaderID_Power, power);
        }
    }

    /// <summary>
    /// Also ends a running timed power, since the new resting value replaces it at once.
    /// </summary>
    public void SetOriginPower(float power)
    {
        m_originPower = m_finalPower = power;
        m_powerLeftS = 0;
        SetActorColorPower(power);
    }

    public void AddAlphaFactor(float alpha, float time)
    {
        m_finalAlpha = alpha;
        m_alphaLeftS = time;
        m_alphaChangeTimeS = m_alphaChangeLeftS = -1;
        RefleshCurrentAlpha();
    }

    /// <summary>
    /// A changeTime of zero or less jumps straight to the alpha. A positive time shorter than
    /// changeTime cuts the fade off and returns to alpha 1.
    /// </summary>
    public void AddAlphaFactor(float alpha, float changeTime, float time)
    {
        m_finalAlpha = alpha;
        m_alphaLeftS = time;
        m_alphaChangeTimeS = m_alphaChangeLeftS = changeTime;
        // Read from the material before the write below, so a fade begun in the middle of another
        // starts from the alpha on show.
        m_oldAlpha = GetActorAlpha();
        RefleshCurrentAlpha();
    }

    public void ClearAlphaFactor()
    {
        m_finalAlpha = 1;
        m_alphaLeftS = 0;
        m_alphaChangeTimeS = m_alphaChangeLeftS = -1;
        RefleshCurrentAlpha();
    }

    public void RefleshCurrentAlpha()
    {
        if (m_alphaChangeTimeS > 0 && m_alphaChangeLeftS > 0)
            SetActorAlpha(m_oldAlpha + (1 - m_alphaChangeLeftS / m_alphaChangeTimeS) * (m_finalAlpha - m_oldAlpha));
        else
            SetActorAlpha(m_finalAlpha);
    }

    /// <summary>
    /// Takes the first live renderer whose first material has the property as speaking for the
    /// actor; without one, the actor counts as opaque.
    /// </summary>
    public float GetActorAlpha()
    {
        foreach (var r in renderList)
        {
            if (r is not { IsDestroyed: false }) continue;
            var m = r.GetMaterial(0);
            if (m != null && m.HasProperty(ShaderID_AlphaPower)) return m.GetFloat(ShaderID_AlphaPower);
        }
        return 1;
    }

    public void SetActorAlpha(float alpha) => SetOnAll(ShaderID_AlphaPower, alpha);

    public void RefleshCurrentColor()
    {
        // An empty list writes the zero colour, which is how the last tint gets removed.
        finalColor = m_colorFactorList.Count > 0 ? m_colorFactorList[^1].GetCurrentColor() : NoneColor;
        SetActorColor(finalColor);
    }

    public void SetActorColor(Color color)
    {
        foreach (var r in renderList)
        {
            if (r is not { IsDestroyed: false }) continue;
            for (int i = 0; i < r.MaterialCount; i++)
            {
                var m = r.GetMaterial(i);
                if (m != null && m.HasProperty(ShaderID_EffectColor)) m.SetColor(ShaderID_EffectColor, color);
            }
        }
    }

    private void SetOnAll(int id, float value)
    {
        foreach (var r in renderList)
        {
            if (r is not { IsDestroyed: false }) continue;
            for (int i = 0; i < r.MaterialCount; i++)
            {
                var m = r.GetMaterial(i);
                if (m != null && m.HasProperty(id)) m.SetFloat(id, value);
            }
        }
    }

    /// <summary>
    /// Writes at once instead of waiting for the periodic refresh, and leaves alpha alone.
    /// </summary>
    public void ClearColor()
    {
        m_colorFactorList.Clear();
        RefleshCurrentColor();
        ClearColorPowerFactor();
    }

    /// <summary>
    /// Only the per-frame work stops; direct calls such as SetActorAlpha still write.
    /// </summary>
    public void Pause() => isPause = true;

    public void Resume() => isPause = false;
}

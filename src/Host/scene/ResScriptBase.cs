using Engine;

/// <summary>The pause switch every effect script shares: paused, its per-step work does nothing.</summary>
public abstract class ResScriptBase : Behaviour
{
    protected bool m_isPause;

    public void Pause() => m_isPause = true;

    public void Resume() => m_isPause = false;
}

namespace Engine;

/// <summary>Waits until the condition holds; it is checked once per frame.</summary>
public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public void Begin() { }
    public bool IsReady => _condition();
}

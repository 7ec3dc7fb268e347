namespace Engine;

/// <summary>Waits while the condition holds; it is checked once per frame.</summary>
public sealed class WaitWhile : IRoutineWait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public void Begin() { }
    public bool IsReady => !_condition();
}

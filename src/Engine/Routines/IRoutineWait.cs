namespace Engine;

/// <summary>A condition a routine can yield; Begin runs when it is yielded.</summary>
public interface IRoutineWait
{
    void Begin();
    bool IsReady { get; }
}

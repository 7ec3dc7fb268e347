namespace CustomDataStruct;

/// <summary>
/// A single-use deferred call: any <c>Invoke</c> calls the stored callback (with the stored
/// arguments first, then the ones given here) and returns the object to its pool.
/// </summary>
public interface IDelegateAction
{
    void Invoke();
    void Invoke<J>(J arg1);
    void Invoke<J, K>(J arg1, K arg2);
    void Invoke<J, K, M>(J arg1, K arg2, M arg3);
}

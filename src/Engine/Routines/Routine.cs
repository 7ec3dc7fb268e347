using System.Collections;

namespace Engine;

/// <summary>
/// A running routine: a stack of iterators. A nested iterator runs inside its parent, and when it
/// finishes the parent resumes in the same frame.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal static readonly Routine Finished = new();

    private readonly Stack<IEnumerator> _stack = new();
    internal readonly Behaviour Owner;
    internal object Waiting;          // what the routine waits on; null means the next frame
    internal bool AtEndOfFrame;
    internal int LastStepFrame = -1;

    private Routine() { IsDone = true; }

    internal Routine(IEnumerator body, Behaviour owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
        Waiting = null;
    }

    /// <summary>True when what the routine waits on lets it run now.</summary>
    internal bool CanResume()
    {
        switch (Waiting)
        {
            case null: return true;
            case IRoutineWait w: return w.IsReady;
            case Routine r: return r.IsDone;
            case IAsyncOperation op: return op.IsDone;
            default: return true;
        }
    }

    /// <summary>Runs the routine until its next wait or its end.</summary>
    internal void Step(int frame)
    {
        LastStepFrame = frame;
        Waiting = null;
        AtEndOfFrame = false;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine r:
                    if (r.IsDone) continue;
                    Waiting = r;
                    return;
                case WaitEndOfFrame:
                    AtEndOfFrame = true;
                    return;
                case IRoutineWait w:
                    w.Begin();
                    Waiting = w;
                    return;
                default:
                    Waiting = y;
                    return;
            }
        }
        IsDone = true;
    }
}

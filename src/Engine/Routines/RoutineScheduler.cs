/*
 * Holds the unfinished routines and steps them in two passes, one for ordinary waits and one for
 * end-of-frame waits, both through Run. Finished routines leave both this list and their owner's.
 */
namespace Engine;

/// <summary>Steps every running routine once per frame, and end-of-frame waits after drawing.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _snapshot = new();

    public int Count => _running.Count;

    /// <summary>
    /// The first step runs before listing, so a routine that ends in it is never added.
    /// </summary>
    public void Start(Routine r)
    {
        r.Step(Time.FrameCount);
        if (!r.IsDone) _running.Add(r);
        else r.Owner?.Routines.Remove(r);
    }

    public void StepFrame() => Run(endOfFrame: false);

    public void StepEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        _snapshot.Clear();
        // A step may start routines and so change _running, hence the loop over a copy.
        _snapshot.AddRange(_running);
        int frame = Time.FrameCount;
        foreach (var r in _snapshot)
        {
            if (r.IsDone) continue;
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy))
            {
                r.Stop();
                continue;
            }
            if (r.AtEndOfFrame != endOfFrame) continue;
            // A routine started in frame 10 resumes in frame 11 at the earliest, but an
            // end-of-frame wait may still resume in frame 10.
            if (!endOfFrame && r.LastStepFrame == frame) continue; // started or resumed this frame already
            if (!endOfFrame && !r.CanResume()) continue;
            r.Step(frame);
        }
        _running.RemoveAll(r =>
        {
            if (!r.IsDone) return false;
            r.Owner?.Routines.Remove(r);
            return true;
        });
    }

    public void Clear()
    {
        foreach (var r in _running) r.Stop();
        _running.Clear();
    }
}

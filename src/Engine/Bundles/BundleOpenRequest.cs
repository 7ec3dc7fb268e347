namespace Engine;

/// <summary>
/// A bundle being opened. The work happens in the frame that first asks whether it is done
/// (a routine waiting on it asks once per frame), so opening never blocks the caller.
/// </summary>
public sealed class BundleOpenRequest : IAsyncOperation
{
    private Func<Bundle> _open;
    private Bundle _bundle;

    internal BundleOpenRequest(Func<Bundle> open) => _open = open;

    public bool IsDone
    {
        get
        {
            if (_open != null)
            {
                var open = _open;
                _open = null;
                _bundle = open();
            }
            return true;
        }
    }

    public float Progress => _open == null ? 1f : 0f;

    /// <summary>The opened bundle, or null when it could not be opened.</summary>
    public Bundle Bundle => IsDone ? _bundle : null;
}

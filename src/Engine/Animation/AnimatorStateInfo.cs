namespace Engine;

/// <summary>What a layer of an animator plays: a state and how far it is (an empty value when there is none).</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float time, float speed)
    {
        FullPath = state?.FullPath ?? "";
        FullPathHash = state?.FullPathHash ?? 0;
        ShortNameHash = state?.NameHash ?? 0;
        Length = state?.Length ?? 0;
        Loop = state?.Clip?.Loop ?? false;
        NormalizedTime = Length > 0 ? time / Length : 0;
        Speed = speed;
    }

    public string FullPath { get; }
    public int FullPathHash { get; }
    public int ShortNameHash { get; }

    /// <summary>Passes played: 0.5 is halfway through the first, 2.25 a quarter into the third.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    /// <summary>The state's speed times the animator's.</summary>
    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>True for the state's full path ("Base Layer.idle") or its own name.</summary>
    public bool IsName(string name)
    {
        int h = NameHash.Of(name);
        return h != 0 && (h == FullPathHash || h == ShortNameHash);
    }
}

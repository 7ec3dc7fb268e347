namespace Engine;

/// <summary>A named state of an animator layer: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string layerName, string name, AnimationClip clip, float speed)
    {
        Name = name;
        FullPath = layerName + "." + name;
        NameHash = Engine.NameHash.Of(name);
        FullPathHash = Engine.NameHash.Of(FullPath);
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>"Layer name.State name", as in "Base Layer.Idle".</summary>
    public string FullPath { get; }

    public int NameHash { get; }
    public int FullPathHash { get; }

    /// <summary>The clip, or null for a state that moves nothing.</summary>
    public AnimationClip Clip { get; }

    public float Speed { get; }

    /// <summary>Seconds of one pass at speed 1 (0 without a clip).</summary>
    public float Length => Clip?.Length ?? 0;
}

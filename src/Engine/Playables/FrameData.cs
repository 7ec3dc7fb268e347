namespace Engine.Playables;

/// <summary>What one evaluation tells a behaviour: its input weight, the time step and whether the director plays.</summary>
public readonly struct FrameData
{
    public FrameData(float weight, float deltaTime, bool directorPlaying)
    {
        Weight = weight;
        DeltaTime = deltaTime;
        DirectorPlaying = directorPlaying;
    }

    /// <summary>The weight of this playable in the input of its mixer (1 for a mixer itself).</summary>
    public float Weight { get; }

    public float DeltaTime { get; }

    public bool DirectorPlaying { get; }
}

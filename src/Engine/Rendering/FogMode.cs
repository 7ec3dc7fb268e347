namespace Engine;

/// <summary>How fog thickens with distance; the numbers are what shaders see in _FogParams.x.</summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

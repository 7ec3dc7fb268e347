namespace Engine;

/// <summary>A cross-fade under way on a layer: how far it is, from 0 to 1, and how long it takes in seconds.</summary>
public readonly record struct AnimatorTransitionInfo(float NormalizedTime, float Duration);

namespace Engine;

/// <summary>How a pass compares its depth with the target's.</summary>
public enum DepthTest
{
    LessEqual,
    Less,
    Always,
}

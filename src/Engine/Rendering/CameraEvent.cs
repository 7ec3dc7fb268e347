namespace Engine;

/// <summary>Where in a camera's render a command list runs.</summary>
public enum CameraEvent
{
    BeforeForwardOpaque,
    AfterForwardOpaque,
    BeforeForwardAlpha,
    AfterForwardAlpha,
    BeforeImageEffects,
    AfterImageEffects,
    AfterEverything,
}

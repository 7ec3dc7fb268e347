namespace Engine;

/// <summary>The device of the running loop's backend, or none outside a loop.</summary>
public static class RenderDevice
{
    public static IRenderDevice Current { get; internal set; }
}

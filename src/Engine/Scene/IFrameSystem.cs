namespace Engine;

/// <summary>
/// A part of the engine stepped by the frame loop outside the component lists (web requests,
/// tweens, pointer events). Register it once with <see cref="FrameSystems.Register"/>.
/// </summary>
public interface IFrameSystem
{
    /// <summary>Before components update: input and finished I/O become visible here.</summary>
    void BeforeUpdate() { }

    /// <summary>After every fixed step's components ran: the simulation's own step.</summary>
    void FixedStep() { }

    /// <summary>After components and routines updated, before late updates.</summary>
    void AfterUpdate() { }

    /// <summary>After <see cref="AfterUpdate"/>, before late updates: poses from animation are applied here.</summary>
    void Animate() { }

    /// <summary>After late updates, before drawing.</summary>
    void BeforeDraw() { }

    /// <summary>The world is being torn down; drop all state.</summary>
    void Reset() { }
}

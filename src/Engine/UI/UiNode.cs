using System.Numerics;

namespace Engine.UI;

/// <summary>One object of a canvas as the walk reaches it: where it is, how faded, clipped and hit-testable.</summary>
public readonly struct UiNode
{
    public SceneObject Object { get; init; }
    public UiSpace Space { get; init; }

    /// <summary>Size in the element's own units.</summary>
    public Vector2 Size { get; init; }
    public float Alpha { get; init; }
    public bool HasClip { get; init; }

    /// <summary>Clip rectangle in screen pixels when <see cref="HasClip"/>.</summary>
    public RectF Clip { get; init; }
    public bool BlocksRaycasts { get; init; }
    public bool Interactable { get; init; }

    public RectF ScreenRect => Space.Apply(new RectF(0, 0, Size.X, Size.Y));

    public bool InsideClip(Vector2 p) => !HasClip || Clip.Contains(p.X, p.Y);
}

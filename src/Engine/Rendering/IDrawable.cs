namespace Engine;

/// <summary>A component that adds to the frame's draw list; drawn in order of <see cref="DrawOrder"/>.</summary>
public interface IDrawable
{
    int DrawOrder { get; }
    void Draw(DrawList list);
}

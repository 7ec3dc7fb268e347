/*
 * Queues a frame's 2D draws as DrawCommand values in call order. The shape helpers fill only the
 * fields their kind uses and leave the rest at default. FrameRenderer gives ClearColor to the
 * device before cameras render, and passes the list to the backend last.
 */
namespace Engine;

/// <summary>What a frame draws, in order; the backend renders it.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();

    /// <summary>
    /// The live list, not a copy: later adds and clears show through it, and break a foreach in
    /// progress.
    /// </summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>
    /// Empties the commands only; ClearColor keeps its value for the next frame.
    /// </summary>
    public void Clear() => _commands.Clear();

    public void Add(in DrawCommand c) => _commands.Add(c);

    public void Rect(RectF dest, Color color, RectF clip = default) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Rect, Dest = dest, Tint = color, Clip = clip });

    public void Image(Texture texture, RectF dest, Color tint, RectF source = default, RectF clip = default) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Texture, Texture = texture, Dest = dest, Source = source, Tint = tint, Clip = clip });

    public void Text(string text, RectF dest, float fontSize, Color color, RectF clip = default) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Dest = dest, FontSize = fontSize, Tint = color, Clip = clip });

    /// <summary>Textured triangles (texture may be null for plain colour); three vertices per triangle.</summary>
    public void Triangles(Texture texture, System.Numerics.Vector2[] vertices, System.Numerics.Vector2[] uvs, Color tint, RectF clip = default) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Triangles, Texture = texture, Vertices = vertices, Uvs = uvs, Tint = tint, Clip = clip });
}

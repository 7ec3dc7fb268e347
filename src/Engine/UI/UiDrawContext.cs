/*
 * Passes an element's drawing calls on to a DrawList, adding the element's place in the tree. Set
 * must be called with the element's node before it draws; the draw methods then skip what would
 * not show, multiply the colour's alpha by the node's and pass the clip along. One context can
 * serve many elements in turn, since Set replaces the node and rectangle.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Where an element draws: its screen rectangle, the faded alpha and clip of its place in the tree.</summary>
public sealed class UiDrawContext
{
    public UiDrawContext(DrawList list) => List = list;

    public DrawList List { get; }
    public UiNode Node { get; private set; }

    /// <summary>The element's rectangle in screen pixels.</summary>
    public RectF Rect { get; private set; }

    /// <summary>Screen pixels per element unit on each axis.</summary>
    public Vector2 Scale => new(MathF.Abs(Node.Space.Sx), MathF.Abs(Node.Space.Sy));

    public float Alpha => Node.Alpha;

    internal void Set(UiNode node)
    {
        Node = node;
        // Stored because UiNode.ScreenRect is computed again on each read.
        Rect = node.ScreenRect;
    }

    /// <summary>
    /// An all-zero rectangle is passed when nothing clips the element.
    /// </summary>
    private RectF Clip => Node.HasClip ? Node.Clip : default;

    /// <summary>
    /// A colour with alpha 0.8 in a node faded to 0.5 is drawn with 0.4.
    /// </summary>
    private Color Fade(Color c) => c with { A = c.A * Node.Alpha };

    private bool Invisible(Color c) => c.A * Node.Alpha <= 0f;

    public void FillRect(RectF dest, Color color)
    {
        if (Invisible(color) || dest.Width <= 0 || dest.Height <= 0) return;
        List.Rect(dest, Fade(color), Clip);
    }

    public void Image(Texture texture, RectF dest, RectF source, Color tint)
    {
        if (texture == null || Invisible(tint) || dest.Width <= 0 || dest.Height <= 0) return;
        List.Image(texture, dest, Fade(tint), source, Clip);
    }

    public void Text(string text, RectF dest, float fontPixels, Color color)
    {
        if (string.IsNullOrEmpty(text) || Invisible(color)) return;
        List.Text(text, dest, fontPixels, Fade(color), Clip);
    }

    public void Triangles(Texture texture, Vector2[] vertices, Vector2[] uvs, Color tint)
    {
        if (vertices == null || vertices.Length < 3 || Invisible(tint)) return;
        List.Triangles(texture, vertices, uvs, Fade(tint), Clip);
    }
}

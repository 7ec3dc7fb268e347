/*
 * Makes each texture on first use and hands out the same one until it is destroyed; the next
 * request then makes another.
 */
namespace Engine;

/// <summary>The one-pixel textures that shader defaults name: "white", "black", "gray" and "bump".</summary>
public static class BuiltinTextures
{
    private static Texture s_white, s_black, s_gray, s_bump;

    public static Texture White => Make(ref s_white, 255, 255, 255, 255);
    public static Texture Black => Make(ref s_black, 0, 0, 0, 255);
    public static Texture Gray => Make(ref s_gray, 128, 128, 128, 255);
    public static Texture Bump => Make(ref s_bump, 128, 128, 255, 255);

    /// <summary>
    /// Matching is case-sensitive, and an unknown or null name gives white.
    /// </summary>
    public static Texture Named(string name) => name switch
    {
        "black" => Black,
        "gray" or "grey" => Gray,
        "bump" => Bump,
        _ => White,
    };

    /// <summary>
    /// The slot is passed by reference so that the new texture lands in the caller's field.
    /// </summary>
    private static Texture Make(ref Texture slot, byte r, byte g, byte b, byte a)
    {
        if (slot is { IsDestroyed: false }) return slot;
        slot = new Texture(1, 1, new[] { r, g, b, a }) { Name = "builtin" };
        return slot;
    }
}

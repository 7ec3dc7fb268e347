using System.Numerics;

namespace Engine;

internal static class Ribbon
{
    /// <summary>The unit vector across a band running along <paramref name="along"/>, square to the line of sight.</summary>
    public static Vector3 Side(Vector3 along, Vector3 toViewer)
    {
        if (along.LengthSquared() < 1e-12f) return Vector3.UnitX;
        var side = Vector3.Cross(along, toViewer);
        // Seen end on, any square direction will do.
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, MathF.Abs(along.Y) < 0.9f * along.Length() ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(side);
    }
}

/*
 * Mutable struct: Scale changes the copy it is called on, so (3, 4) scaled by 2 has a
 * LengthSquared of 100.
 */
namespace Scripting.Tests.Binding.Fixtures;

[LuaType(Name = "T.Point")]
public struct Point
{
    public int X;
    public int Y;

    public Point(int x, int y)
    {
        X = x;
        Y = y;
    }

    public int LengthSquared() => X * X + Y * Y;

    public void Scale(int k)
    {
        X *= k;
        Y *= k;
    }
}

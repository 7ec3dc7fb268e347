namespace Scripting.Tests.Binding.Fixtures;

/// <summary>Not marked: scripts see it through the interface it implements.</summary>
public class Triangle : IShape, ICreatable
{
    public int Sides => 3;

    public static ICreatable Make() => null;
}

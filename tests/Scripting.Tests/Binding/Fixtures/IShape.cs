namespace Scripting.Tests.Binding.Fixtures;

/// <summary>A marked interface: its members reach every object that implements it.</summary>
[LuaType(Name = "T.IShape")]
public interface IShape
{
    int Sides { get; }

    string Label() => "shape with " + Sides + " sides";
}

/*
 * Scripts see the members as integers counted from 0, so Blue is 2.
 */
namespace Scripting.Tests.Binding.Fixtures;

[LuaType(Name = "T.Color")]
public enum Color
{
    Red,
    Green,
    Blue,
}

namespace Scripting.Tests.Binding.Fixtures;

/// <summary>Not marked: scripts may hold one but see none of its members.</summary>
public class Opaque
{
    public string Hidden() => "hidden";
}

namespace Scripting.Tests.Binding.Fixtures;

/// <summary>A marked generic type: no binding of its own, and the build must not break.</summary>
[LuaType(Name = "T.Box")]
public class Box<T>
{
    public T Value { get; set; }
}

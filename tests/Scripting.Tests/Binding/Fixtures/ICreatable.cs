namespace Scripting.Tests.Binding.Fixtures;

/// <summary>Static abstract members: not bindable, and the build must not break over it.</summary>
[LuaType(Name = "T.ICreatable")]
public interface ICreatable
{
    static abstract ICreatable Make();
}

namespace Scripting.Tests.Binding.Fixtures;

/// <summary>Not marked: scripts see it through its visible base.</summary>
public class Cat : Animal
{
    public Cat() => Name = "cat";

    public override string Speak() => "meow";
}

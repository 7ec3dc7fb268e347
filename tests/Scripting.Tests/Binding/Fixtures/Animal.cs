/*
 * Base fixture whose Describe goes through the virtual Speak, so an override shows in its text.
 */
namespace Scripting.Tests.Binding.Fixtures;

[LuaType(Name = "T.Animal")]
public class Animal
{
    public string Name { get; set; } = "animal";

    public virtual string Speak() => "...";

    public string Describe() => Name + " says " + Speak();

    public string Greet(string other) => Name + " greets " + other;
}

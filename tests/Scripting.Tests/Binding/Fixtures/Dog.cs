namespace Scripting.Tests.Binding.Fixtures;

[LuaType(Name = "T.Dog")]
public class Dog : Animal
{
    public Dog() => Name = "dog";

    public override string Speak() => "woof";

    public string Fetch(string thing) => Name + " fetches " + thing;

    // Hides nothing: the base overload Greet(string) must stay callable.
    public string Greet(int times) => string.Concat(Enumerable.Repeat("hi ", times)).Trim();
}

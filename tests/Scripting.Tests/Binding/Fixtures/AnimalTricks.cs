namespace Scripting.Tests.Binding.Fixtures;

/// <summary>Extension methods scripts call as methods of the animals they extend.</summary>
[LuaType(Name = "T.AnimalTricks")]
public static class AnimalTricks
{
    public static string Roll(this Animal a, int times) => a.Name + " rolls " + times;

    // The animal's own Speak wins when a script calls a:Speak().
    public static string Speak(this Animal a) => "trick";
}

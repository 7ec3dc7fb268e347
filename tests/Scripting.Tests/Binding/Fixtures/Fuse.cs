namespace Scripting.Tests.Binding.Fixtures;

/// <summary>A host call that fails, keeping its exception so a test can read where it went.</summary>
[LuaType(Name = "T.Fuse")]
public static class Fuse
{
    public static Exception Last;

    public static void Blow(string why)
    {
        Last = new InvalidOperationException(why);
        throw Last;
    }
}

namespace Scripting.Tests.Modules;

/// <summary>Tests that set the application's folders (static state) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppFoldersCollection
{
    public const string Name = "App folders";
}

/*
 * Runs the binding generator over small C# sources held in strings and checks what it writes.
 * GeneratorRun.Of gives the generated files by name, the compilation that includes them and the
 * warnings. Most tests look for exact pieces of text in one generated file, and those on file
 * names, default values and double marking also require that the result compiles without errors.
 * The last test feeds changed compilations through After, to see which steps of the incremental
 * generator run again.
 */
using Microsoft.CodeAnalysis;

namespace Scripting.Generator.Tests;

/// <summary>What the generator writes: one readable file per type, named after what it binds.</summary>
public sealed class GeneratedCodeTests
{
    /// <summary>
    /// Shared input with one case for each thing the tests look for: two overloads, a static
    /// property, an event, an indexer, an enum with its own Lua name, an extension method and an
    /// unmarked class. Changing a member here alters the expected names in several tests, and the
    /// last test finds "public static int Count" by its text.
    /// </summary>
    private const string Assets = @"
using System;
using Scripting;

namespace Game.Assets
{
    [LuaType]
    public class AssetBundleMgr
    {
        public object LoadAssetAsync(string name) => null;
        public object LoadAssetAsync(string name, Type type) => null;
        public static int Count { get; set; }
        public event Action<string> Loaded;
        public string this[int i] => null;
    }

    [LuaType(Name = ""Assets.Kind"")]
    public enum Kind { Text, Texture }

    [LuaType]
    public static class MgrTricks
    {
        public static void Reload(this AssetBundleMgr mgr, Action<string> done) { }
    }

    public class NotForScripts { public void Hidden() { } }
}";

    [Fact]
    public void Each_visible_type_gets_one_file_named_after_it_and_the_code_compiles()
    {
        var run = GeneratorRun.Of(Assets);

        // The whole sorted list is compared, so an extra file fails as well: NotForScripts, which
        // has no mark, must give none. Kind is filed under its C# name although its Lua name is
        // Assets.Kind, and Action<string> gets an adapter because the event and Reload take one.
        Assert.Equal(new[]
        {
            "Scripting.Generated.Bindings.g.cs",
            "Scripting.Generated.Game.Assets.AssetBundleMgrBinding.g.cs",
            "Scripting.Generated.Game.Assets.KindBinding.g.cs",
            "Scripting.Generated.Game.Assets.MgrTricksBinding.g.cs",
            "Scripting.Generated.System.Action_string_Adapter.g.cs",
        }, run.Files.Keys.Order());
        Assert.Empty(run.Output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        Assert.Empty(run.Warnings);
    }

    /// <summary>
    /// A default value has to be written into the generated code as C# source. The usual text of
    /// such a number, for example NaN, is not a C# literal, so the generator must name the constant
    /// instead.
    /// </summary>
    [Fact]
    public void Defaults_that_are_not_finite_numbers_are_written_as_compilable_constants()
    {
        var run = GeneratorRun.Of(@"
using Scripting;
namespace Game
{
    [LuaType]
    public static class Fades
    {
        public static float Start(float time = float.NegativeInfinity, float limit = float.PositiveInfinity, double none = double.NaN) => time;
    }
}");
        Assert.Empty(run.Output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        string code = run.Files["Scripting.Generated.Game.FadesBinding.g.cs"];
        Assert.Contains("float.NegativeInfinity", code);
        Assert.Contains("float.PositiveInfinity", code);
        Assert.Contains("double.NaN", code);
    }

    [Fact]
    public void Generated_methods_carry_the_names_of_the_members_they_bind()
    {
        string mgr = GeneratorRun.Of(Assets).Files["Scripting.Generated.Game.Assets.AssetBundleMgrBinding.g.cs"];

        Assert.Contains("namespace Scripting.Generated.Game.Assets;", mgr);
        Assert.Contains("internal static unsafe class AssetBundleMgrBinding", mgr);
        // A constructor appears as New, an indexer as get_Item and an event as an add and remove
        // pair. The searched text stops after the first parameter because some of these methods
        // take more, as get_Size(nint L, object o) does in the last test.
        foreach (string method in new[] { "New", "LoadAssetAsync", "get_Count", "set_Count", "add_Loaded", "remove_Loaded", "get_Item" })
            Assert.Contains($"static int {method}(nint L", mgr);
        // One dispatcher serves both overloads.
        Assert.Single(AllIndexesOf(mgr, "static int LoadAssetAsync("));
    }

    [Fact]
    public void A_file_names_the_binding_layer_through_its_aliases_only()
    {
        string mgr = GeneratorRun.Of(Assets).Files["Scripting.Generated.Game.Assets.AssetBundleMgrBinding.g.cs"];

        Assert.Contains("using Lua = global::Scripting.LuaInterop;", mgr);
        Assert.Contains("using LuaApi = global::Scripting.Native.LuaApi;", mgr);
        // The using line itself contains the full name, so a single hit means the rest of the file
        // goes through the alias.
        Assert.Single(AllIndexesOf(mgr, "global::Scripting.LuaInterop"));
        Assert.Single(AllIndexesOf(mgr, "global::Scripting.Native.LuaApi"));
        Assert.Contains("Lua.NoMatch(L, \"Game.Assets.AssetBundleMgr.LoadAssetAsync\", 2)", mgr);
    }

    [Fact]
    public void The_registration_lists_every_type_and_adapter_once_and_attaches_extensions()
    {
        var files = GeneratorRun.Of(Assets).Files;
        string registry = files["Scripting.Generated.Bindings.g.cs"];

        // Each line must occur exactly once: none would leave a type unbound, and two would
        // register it twice.
        foreach (string line in new[]
        {
            "global::Scripting.Generated.Game.Assets.AssetBundleMgrBinding.Register(r);",
            "global::Scripting.Generated.Game.Assets.KindBinding.Register(r);",
            "global::Scripting.Generated.Game.Assets.MgrTricksBinding.Register(r);",
            "r.Adapter(typeof(global::System.Action<string>), &global::Scripting.Generated.System.Action_string_Adapter.Create);",
            "global::Scripting.Generated.System.Action_string_Binding.Register(r);",
        })
            Assert.Single(AllIndexesOf(registry, line));
        // The extension is registered for the type of its this parameter, AssetBundleMgr, though
        // the code for it sits in the binding file of MgrTricks, which declares it.
        Assert.Contains("r.ExtensionMethod(typeof(global::Game.Assets.AssetBundleMgr), \"Reload\", &Reload);",
            files["Scripting.Generated.Game.Assets.MgrTricksBinding.g.cs"]);
    }

    [Fact]
    public void A_type_both_marked_and_exported_is_bound_once()
    {
        // Twice is named by the assembly attribute and also carries its own mark, so it reaches
        // the generator by two roads that must be merged into one file and one registration.
        var run = GeneratorRun.Of("using Scripting;\n[assembly: LuaExport(typeof(Probe.Twice))]\nnamespace Probe { [LuaType] public class Twice { public int V; } }");

        Assert.Single(run.Files.Keys, k => k.Contains("TwiceBinding"));
        Assert.Single(AllIndexesOf(run.Files["Scripting.Generated.Bindings.g.cs"], "TwiceBinding.Register(r);"));
        Assert.Empty(run.Output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    [Fact]
    public void An_edit_elsewhere_leaves_the_bindings_as_they_were_and_an_edit_of_a_marked_type_rewrites_them()
    {
        // Later runs start from this one through After; a separate GeneratorRun.Of would have no
        // earlier steps to compare with.
        var first = GeneratorRun.Of(Assets);

        var elsewhere = first.After(c => c.AddSyntaxTrees(GeneratorRun.Parse("namespace Other { public class Unrelated { public int X; } }", "Other.cs")));
        // Cached means a step did not run again, Unchanged that it ran and gave an equal result.
        // Either keeps the later steps from doing new work, so both are accepted.
        Assert.All(elsewhere.Result.Results[0].TrackedSteps["Marked"].SelectMany(s => s.Outputs),
            o => Assert.Contains(o.Reason, new[] { IncrementalStepRunReason.Cached, IncrementalStepRunReason.Unchanged }));
        // The same holds for the final outputs, so an unrelated edit leads to no rewritten file.
        Assert.All(elsewhere.Result.Results[0].TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs),
            o => Assert.Contains(o.Reason, new[] { IncrementalStepRunReason.Cached, IncrementalStepRunReason.Unchanged }));

        // AddSyntaxTrees puts new trees at the end, so the first one is still the Assets source.
        var tree = elsewhere.Input.SyntaxTrees.First();
        // The tree is replaced under its old path with one more field in front of Count. If that
        // text were missing from Assets, Replace would change nothing and the checks below would
        // fail.
        var edited = elsewhere.After(c => c.ReplaceSyntaxTree(tree,
            GeneratorRun.Parse(tree.ToString().Replace("public static int Count", "public int Size; public static int Count"), tree.FilePath)));
        // One modified output is enough, since files for the types that were not edited may stay
        // as they were.
        Assert.Contains(edited.Result.Results[0].TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs),
            o => o.Reason == IncrementalStepRunReason.Modified);
        Assert.Contains("static int get_Size(nint L, object o)", edited.Files["Scripting.Generated.Game.Assets.AssetBundleMgrBinding.g.cs"]);
    }

    /// <summary>
    /// Lets Assert.Single check that a text occurs exactly once, which Assert.Contains cannot do.
    /// </summary>
    private static List<int> AllIndexesOf(string text, string part)
    {
        var found = new List<int>();
        // The search goes on one character after each hit, so overlapping hits count: "aa" in
        // "aaa" gives 0 and 1. The part must not be empty, because an empty text matches
        // everywhere and the start index would run past the end and throw.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) found.Add(i);
        return found;
    }
}

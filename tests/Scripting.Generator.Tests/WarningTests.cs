/*
 * Feeds small source snippets to the binding generator through GeneratorRun and checks the LUAGEN
 * diagnostics that come back. The first two theories expect exactly one warning per snippet, with
 * a given id and text. The facts cover the other side: a class that must raise no warning, and a
 * type exported from another assembly, whose warnings have no source member to point at. Ids and
 * messages are compared as exact strings, so rewording a diagnostic in the generator means
 * changing the rows here.
 */
using Microsoft.CodeAnalysis;

namespace Scripting.Generator.Tests;

/// <summary>Every member the generator leaves out of Lua is named in a build warning with its own id.</summary>
public sealed class WarningTests
{
    /// <summary>
    /// Put before the snippets so that they can use short names such as Span&lt;int&gt; and
    /// LuaType.
    /// </summary>
    private const string Usings = "using System; using System.Collections.Generic; using Scripting;\n";

    /// <summary>
    /// A method's signature appears in the message only where the bare name would be ambiguous:
    /// Make&lt;T&gt; alone gives ProbeThing.Make, while Get&lt;T&gt; beside Get(Type) gives
    /// ProbeThing.Get&lt;T&gt;().
    /// </summary>
    [Theory]
    [InlineData("public void Bad(Span<int> s) { }", "LUAGEN001", "ProbeThing.Bad skipped: Span<int> cannot cross to Lua")]
    [InlineData("public unsafe int* Raw() => null;", "LUAGEN001", "ProbeThing.Raw skipped: int* cannot cross to Lua")]
    [InlineData("public ReadOnlySpan<byte> Bytes => default;", "LUAGEN001", "ProbeThing.Bytes skipped: ReadOnlySpan<byte> cannot cross to Lua")]
    [InlineData("public unsafe static int* Cursor;", "LUAGEN001", "ProbeThing.Cursor skipped: int* cannot cross to Lua")]
    [InlineData("public delegate void Poke(ref int v); public event Poke Changed;", "LUAGEN001", "ProbeThing.Changed skipped: Poke cannot cross to Lua")]
    [InlineData("public void Spread(params Span<int> s) { }", "LUAGEN001", "ProbeThing.Spread skipped: params Span<int> cannot cross to Lua")]
    [InlineData("public ProbeThing(Span<int> s) { } public ProbeThing() { }", "LUAGEN001", "new ProbeThing skipped: Span<int> cannot cross to Lua")]
    [InlineData("public T Make<T>() => default;", "LUAGEN002", "ProbeThing.Make skipped: a generic method cannot be called from Lua")]
    [InlineData("public T Get<T>() => default; public object Get(Type t) => null;", "LUAGEN002", "ProbeThing.Get<T>() skipped: a generic method cannot be called from Lua")]
    [InlineData("private int m_v; public ref int Slot() => ref m_v;", "LUAGEN003", "ProbeThing.Slot skipped: a ref return cannot cross to Lua")]
    [InlineData("public int Read(ref readonly int v) => v;", "LUAGEN003", "ProbeThing.Read skipped: the ref readonly parameter 'v' cannot cross to Lua")]
    [InlineData("public int this[int x, int y] => x + y;", "LUAGEN004", "ProbeThing[] skipped: an indexer with more than one key is not bound")]
    [InlineData("public int this[int i] => i; public int this[string s] => 0;", "LUAGEN004", "ProbeThing[] skipped: only one indexer of a type is bound")]
    public void An_unbindable_member_is_reported_with_its_id_and_reason(string member, string id, string message)
    {
        // Fine stands before the tested member, so the class has something bindable and the
        // member's text starts well after the type's name.
        string source = Usings + "[LuaType] public class ProbeThing { public int Fine(int a) => a; " + member + " }";
        var run = GeneratorRun.Of(source);

        // Single also proves that the bindable neighbours, such as Fine, the parameterless
        // constructor or Get(Type), raise no warning of their own.
        var warning = Assert.Single(run.Warnings);
        Assert.Equal(id, warning.Id);
        Assert.Equal(DiagnosticSeverity.Warning, warning.Severity);
        Assert.Equal(message, warning.GetMessage());
        // It points at the member in the source, not at the type.
        Assert.Equal("File0.cs", warning.Location.GetLineSpan().Path);
        // The lower bound is where the member's text begins; a location on the class name would
        // fall below it.
        Assert.InRange(warning.Location.SourceSpan.Start, source.IndexOf(member, StringComparison.Ordinal), source.Length);
        // Skipping a member must still leave generated code that compiles together with the
        // snippet.
        Assert.Empty(run.Output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

    /// <summary>
    /// These rows concern a whole type or an extension's target. In the last one Hidden carries no
    /// LuaType, so Poke cannot become its method.
    /// </summary>
    [Theory]
    [InlineData("[LuaType] public class Box<T> { public T Value; }", "LUAGEN005", "Box<T> skipped: an open generic type has no binding of its own (its closed uses cross as objects)")]
    [InlineData("[LuaType] public interface IMake { static abstract IMake Make(); }", "LUAGEN005", "IMake skipped: an interface with static abstract members cannot be bound")]
    [InlineData("public class Hidden { } [LuaType] public static class Tricks { public static int Poke(this Hidden h) => 1; }", "LUAGEN006", "Tricks.Poke is not a method of Hidden: Hidden is not visible to scripts")]
    public void An_unbindable_type_or_extension_is_reported(string source, string id, string message)
    {
        var warning = Assert.Single(GeneratorRun.Of(Usings + source).Warnings);
        Assert.Equal(id, warning.Id);
        Assert.Equal(message, warning.GetMessage());
    }

    [Fact]
    public void Members_left_out_on_purpose_or_bound_raise_nothing()
    {
        // Secret and Inside take a Span<int>, which would raise LUAGEN001 on a public, unhidden
        // method; LuaHide and internal keep them silent. The other members have shapes that need
        // care but raise nothing: in, out and ref parameters, nested collections, a nullable
        // field, an event, a single one-key indexer and a params array.
        var run = GeneratorRun.Of(Usings + @"
            [LuaType] public class Quiet
            {
                [LuaHide] public void Secret(Span<int> s) { }
                internal void Inside(Span<int> s) { }
                public override bool Equals(object o) => base.Equals(o);
                public override int GetHashCode() => 0;
                public void Take(in int v, out int w, ref string s) { w = v; }
                public List<Dictionary<string, int[]>> Nested() => null;
                public int? Maybe;
                public event Action<int> Ticked;
                public int this[string key] => 0;
                public static void Many(params int[] all) { }
            }");
        Assert.Empty(run.Warnings);
    }

    [Fact]
    public void A_member_of_an_exported_type_of_another_assembly_is_reported_at_the_export()
    {
        var run = GeneratorRun.Of("using Scripting;\n[assembly: LuaExport(typeof(System.Numerics.Vector2))]");

        var warnings = run.Warnings.ToList();
        // CopyTo has several overloads, so the message spells out the parameter list.
        Assert.Contains(warnings, w => w.GetMessage() == "Vector2.CopyTo(Span<float>) skipped: Span<float> cannot cross to Lua");
        // Vector2's members have no syntax in this compilation, so the warnings fall back to the
        // attribute's line.
        Assert.All(warnings, w => Assert.Equal(1, w.Location.GetLineSpan().StartLinePosition.Line));
    }
}

/*
 * Compiles source strings in memory, runs BindingGenerator over them and keeps the outcome for
 * tests to inspect. Of builds a compilation through Compile, runs the driver and wraps the driver,
 * input, output and diagnostics in one object. After edits the stored Input and feeds it to the
 * stored Driver, which is how incremental caching is exercised. The parse options and references
 * are static and shared by the runs.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Scripting.Generator.Tests;

/// <summary>One run of the binding generator over a few source files, compiled against the binding layer.</summary>
public sealed class GeneratorRun
{
    private static readonly CSharpParseOptions s_parse = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview);

    /// <summary>
    /// Lazy, so the platform's metadata is opened once, on first use, rather than for each
    /// compilation.
    /// </summary>
    private static readonly Lazy<ImmutableArray<MetadataReference>> s_references = new(() =>
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")).Split(Path.PathSeparator).ToList();
        paths.Add(typeof(LuaRegistry).Assembly.Location);
        paths.Add(typeof(Engine.SceneObject).Assembly.Location);
        // The platform list may already hold the two assemblies added above; Distinct keeps a path
        // from being referenced twice.
        return paths.Distinct().Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToImmutableArray();
    });

    private GeneratorRun(GeneratorDriver driver, CSharpCompilation input, Compilation output, ImmutableArray<Diagnostic> diagnostics)
    {
        Driver = driver;
        Input = input;
        Output = output;
        Diagnostics = diagnostics;
    }

    public GeneratorDriver Driver { get; }
    public CSharpCompilation Input { get; }
    public Compilation Output { get; }
    public ImmutableArray<Diagnostic> Diagnostics { get; }

    public GeneratorDriverRunResult Result => Driver.GetRunResult();

    /// <summary>
    /// Diagnostics holds what the generator reported; compile errors have to be read from
    /// Output.GetDiagnostics().
    /// </summary>
    public IEnumerable<Diagnostic> Warnings => Diagnostics.Where(d => d.Id.StartsWith("LUAGEN"));

    /// <summary>Generated files by hint name.</summary>
    public Dictionary<string, string> Files =>
        Result.Results.SelectMany(r => r.GeneratedSources).ToDictionary(s => s.HintName, s => s.SourceText.ToString());

    /// <summary>
    /// Sources are named by position, so the first is File0.cs, the path that location checks
    /// expect.
    /// </summary>
    public static CSharpCompilation Compile(params string[] sources) =>
        CSharpCompilation.Create("Probe",
            sources.Select((s, i) => CSharpSyntaxTree.ParseText(s, s_parse, path: $"File{i}.cs")),
            s_references.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Disable));

    public static GeneratorRun Of(params string[] sources) => Of(Compile(sources));

    public static GeneratorRun Of(CSharpCompilation compilation, GeneratorDriver driver = null)
    {
        driver ??= CSharpGeneratorDriver.Create(new[] { new BindingGenerator().AsSourceGenerator() }, parseOptions: s_parse,
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        // Drivers are immutable: the returned one carries the results and caches, so it must
        // replace the old one.
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return new GeneratorRun(driver, compilation, output, diagnostics);
    }

    /// <summary>The next run after an edit, on the same driver (so its caches are used).</summary>
    public GeneratorRun After(Func<CSharpCompilation, CSharpCompilation> edit) => Of(edit(Input), Driver);

    /// <summary>
    /// Trees added in an edit need these same options, as a compilation rejects trees with
    /// differing language versions.
    /// </summary>
    public static SyntaxTree Parse(string source, string path) => CSharpSyntaxTree.ParseText(source, s_parse, path: path);
}

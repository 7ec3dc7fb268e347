using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Scripting.Generator
{
    /// <summary>
    /// Writes, for every type of the assembly marked [LuaType] and every type named by
    /// [assembly: LuaExport], one file with its binding class (one C function per member group),
    /// one file per delegate type met (its adapter), and one registration entry point that a
    /// module initializer adds to the default registry. A member it cannot bind is reported as a
    /// LUAGEN warning.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class BindingGenerator : IIncrementalGenerator
    {
        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            var marked = context.SyntaxProvider.ForAttributeWithMetadataName(Visibility.LuaType,
                    (node, _) => node is BaseTypeDeclarationSyntax || node is DelegateDeclarationSyntax,
                    (ctx, _) =>
                    {
                        var type = (INamedTypeSymbol)ctx.TargetSymbol;
                        var attr = ctx.Attributes[0];
                        return UnitBuilder.ForType(type, Visibility.LuaName(type, attr), ctx.SemanticModel.Compilation,
                            attr.ApplicationSyntaxReference?.GetSyntax().GetLocation());
                    })
                .WithTrackingName("Marked")
                .Collect();

            var exported = context.SyntaxProvider.ForAttributeWithMetadataName(Visibility.LuaExport,
                    (node, _) => node is CompilationUnitSyntax,
                    (ctx, _) => Exported(ctx.Attributes, ctx.SemanticModel.Compilation))
                .SelectMany((results, _) => results)
                .WithTrackingName("Exported")
                .Collect();

            // Delegate types the host reads Lua functions as (env.GetFunction<T>(...)).
            var wanted = context.SyntaxProvider.CreateSyntaxProvider(
                    (node, _) => node is InvocationExpressionSyntax inv &&
                                 (inv.Expression as MemberAccessExpressionSyntax)?.Name is GenericNameSyntax g &&
                                 g.Identifier.Text == "GetFunction",
                    (ctx, ct) =>
                    {
                        var symbol = ctx.SemanticModel.GetSymbolInfo(ctx.Node, ct).Symbol as IMethodSymbol;
                        if (symbol == null || symbol.TypeArguments.Length != 1 ||
                            symbol.ContainingType?.ToDisplayString() != "Scripting.LuaEnv" ||
                            !(symbol.TypeArguments[0] is INamedTypeSymbol d) || d.TypeKind != TypeKind.Delegate)
                            return null;
                        return UnitBuilder.ForWantedDelegate(d, ctx.SemanticModel.Compilation);
                    })
                .Where(r => r != null)
                .Collect();

            var info = context.CompilationProvider.Select((c, _) =>
                (Enabled: c.GetTypeByMetadataName("Scripting.LuaRegistry") != null, Assembly: c.AssemblyName ?? "Assembly"));

            context.RegisterSourceOutput(info.Combine(marked).Combine(exported).Combine(wanted), (spc, input) =>
            {
                var (((assembly, types), exports), delegates) = input;
                if (!assembly.Enabled) return;
                Write(spc, assembly.Assembly, types.Concat(exports), delegates);
            });
        }

        private static ImmutableArray<TypeResult> Exported(ImmutableArray<AttributeData> attributes, Compilation compilation)
        {
            var results = ImmutableArray.CreateBuilder<TypeResult>();
            foreach (var attr in attributes)
            {
                if (attr.ConstructorArguments.Length != 1 || !(attr.ConstructorArguments[0].Value is INamedTypeSymbol t)) continue;
                // A type of this assembly that is marked as well is bound once, by its mark.
                if (Visibility.IsMarked(t) && SymbolEqualityComparer.Default.Equals(t.ContainingAssembly, compilation.Assembly)) continue;
                results.Add(UnitBuilder.ForType(t, Visibility.LuaName(t, attr), compilation, attr.ApplicationSyntaxReference?.GetSyntax().GetLocation()));
            }
            return results.ToImmutable();
        }

        private static void Write(SourceProductionContext spc, string assemblyName, IEnumerable<TypeResult> types, IEnumerable<TypeResult> wanted)
        {
            var registrations = new List<string>();
            var adapters = new List<string>();
            var files = new HashSet<string>();
            var reported = new HashSet<Warning>();
            void Add(GeneratedUnit unit, List<string> into)
            {
                if (!files.Add(unit.Key)) return;
                spc.AddSource(unit.HintName, unit.Source);
                into.AddRange(unit.Registrations);
            }

            var all = types.ToList();
            foreach (var t in all)
            {
                foreach (var w in t.Warnings)
                    if (reported.Add(w)) spc.ReportDiagnostic(w.ToDiagnostic());
                if (t.Unit != null) Add(t.Unit, registrations);
            }
            foreach (var t in all.Concat(wanted))
            foreach (var d in t.Delegates)
                Add(d, adapters);

            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/>");
            sb.AppendLine("#pragma warning disable");
            sb.AppendLine($"namespace {Names.Root};");
            sb.AppendLine();
            sb.AppendLine("/// <summary>Bindings of this assembly; added to the default registry when the assembly loads.</summary>");
            sb.AppendLine($"public static unsafe class Bindings_{Sanitize(assemblyName)}");
            sb.AppendLine("{");
            sb.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
            sb.AppendLine("    internal static void Init() => global::Scripting.LuaRegistry.Default.Add(Register);");
            sb.AppendLine();
            sb.AppendLine("    public static void Register(global::Scripting.LuaRegistry r)");
            sb.AppendLine("    {");
            foreach (var reg in registrations.Concat(adapters)) sb.AppendLine("        " + reg);
            sb.AppendLine("    }");
            sb.AppendLine("}");
            spc.AddSource(Names.Root + ".Bindings.g.cs", sb.ToString());
        }

        private static string Sanitize(string s)
        {
            var sb = new StringBuilder();
            foreach (char c in s) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
            return sb.ToString();
        }
    }
}

/*
 * Decides which types a compilation exposes to Lua and under what names. Of builds one instance
 * per compilation, whose constructor gathers the assembly's exports, drops those Bindable rejects
 * and keeps the rest as name strings. IsVisible then accepts a type found in that set, or one that
 * is declared in the same assembly, marked and bindable. The static helpers hold no state and can
 * be called without an instance.
 */
using System.Collections.Generic;
using System.Linq;
using System.Runtime.CompilerServices;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator
{
    /// <summary>Which types an assembly binds: those it marks and those it exports, as names.</summary>
    internal sealed class Visibility
    {
        public const string LuaType = "Scripting.LuaTypeAttribute";
        public const string LuaExport = "Scripting.LuaExportAttribute";

        /// <summary>
        /// Keys are held weakly, so an entry does not keep its compilation alive.
        /// </summary>
        private static readonly ConditionalWeakTable<Compilation, Visibility> s_cache = new ConditionalWeakTable<Compilation, Visibility>();

        private readonly IAssemblySymbol m_assembly;
        private readonly HashSet<string> m_exported;

        private Visibility(Compilation compilation)
        {
            m_assembly = compilation.Assembly;
            m_exported = new HashSet<string>(Exports(compilation.Assembly).Where(e => Bindable(e.Type) == null).Select(e => Conversion.Name(e.Type)));
        }

        public static Visibility Of(Compilation compilation) => s_cache.GetValue(compilation, c => new Visibility(c));

        public bool IsVisible(ITypeSymbol t)
        {
            if (t == null) return false;
            // Exports match by name whichever assembly declares the type; a mark counts only on
            // types of this assembly.
            if (m_exported.Contains(Conversion.Name(t))) return true;
            return t is INamedTypeSymbol n && SymbolEqualityComparer.Default.Equals(n.ContainingAssembly, m_assembly) && IsMarked(n) &&
                   Bindable(n) == null;
        }

        public static bool IsMarked(ITypeSymbol t) => Marking(t) != null;

        public static AttributeData Marking(ITypeSymbol t) =>
            t?.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == LuaType);

        /// <summary>The types an assembly's [assembly: LuaExport(typeof(T))] name, with their attributes.</summary>
        public static IEnumerable<(INamedTypeSymbol Type, AttributeData Attribute)> Exports(IAssemblySymbol assembly)
        {
            foreach (var attr in assembly.GetAttributes())
                if (attr.AttributeClass?.ToDisplayString() == LuaExport && attr.ConstructorArguments.Length == 1 &&
                    attr.ConstructorArguments[0].Value is INamedTypeSymbol t)
                    yield return (t, attr);
        }

        /// <summary>Why a marked or exported type has no binding of its own, or null when it has one.</summary>
        public static string Bindable(INamedTypeSymbol t)
        {
            // Walks outward because TypeArguments holds only a type's own arguments: for Inner in
            // Outer<T>, Inner has none and T is found on Outer.
            for (var x = t; x != null; x = x.ContainingType)
                if (x.IsUnboundGenericType || x.TypeArguments.Any(a => a.TypeKind == TypeKind.TypeParameter))
                    return "an open generic type has no binding of its own (its closed uses cross as objects)";
            if (Conversion.HasStaticAbstract(t)) return "an interface with static abstract members cannot be bound";
            return null;
        }

        /// <summary>The type's name in Lua: the attribute's Name, or the type's full name.</summary>
        public static string LuaName(INamedTypeSymbol t, AttributeData attr)
        {
            // With no Name argument, FirstOrDefault yields a default pair whose value is null, so
            // the pattern fails and the full name is built.
            if (attr.NamedArguments.FirstOrDefault(kv => kv.Key == "Name").Value.Value is string name) return name;
            var parts = new List<string>();
            // Inserting at the front puts outer types first: Inner, nested in Outer in namespace
            // A.B, becomes A.B.Outer.Inner. Name carries no type arguments.
            for (ISymbol s = t; s is INamedTypeSymbol nt; s = s.ContainingSymbol) parts.Insert(0, nt.Name);
            var ns = t.ContainingNamespace;
            if (ns != null && !ns.IsGlobalNamespace) parts.Insert(0, ns.ToDisplayString());
            return string.Join(".", parts);
        }
    }
}

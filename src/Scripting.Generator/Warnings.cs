/*
 * Defines the generator's warnings and finds them again by id. A Warning keeps only the id and the
 * message arguments, so ById must be able to return the descriptor that the id came from.
 */
using Microsoft.CodeAnalysis;

namespace Scripting.Generator
{
    /// <summary>What the generator reports when a member of a visible type stays out of Lua.</summary>
    internal static class Warnings
    {
        private const string Category = "LuaBinding";

        /// <summary>
        /// Takes two arguments, the member and the type: "Foo" and "Bar" give "Foo skipped: Bar
        /// cannot cross to Lua".
        /// </summary>
        public static readonly DiagnosticDescriptor TypeCannotCross = new DiagnosticDescriptor(
            "LUAGEN001", "Member skipped: a type cannot cross to Lua", "{0} skipped: {1} cannot cross to Lua",
            Category, DiagnosticSeverity.Warning, true);

        public static readonly DiagnosticDescriptor GenericMethod = new DiagnosticDescriptor(
            "LUAGEN002", "Member skipped: generic method", "{0} skipped: a generic method cannot be called from Lua",
            Category, DiagnosticSeverity.Warning, true);

        public static readonly DiagnosticDescriptor ByReference = new DiagnosticDescriptor(
            "LUAGEN003", "Member skipped: a reference cannot cross to Lua", "{0} skipped: {1} cannot cross to Lua",
            Category, DiagnosticSeverity.Warning, true);

        public static readonly DiagnosticDescriptor Indexer = new DiagnosticDescriptor(
            "LUAGEN004", "Indexer skipped", "{0} skipped: {1}",
            Category, DiagnosticSeverity.Warning, true);

        public static readonly DiagnosticDescriptor TypeSkipped = new DiagnosticDescriptor(
            "LUAGEN005", "Type skipped", "{0} skipped: {1}",
            Category, DiagnosticSeverity.Warning, true);

        /// <summary>
        /// The second argument fills both {1} places, so two arguments are enough.
        /// </summary>
        public static readonly DiagnosticDescriptor ExtensionTarget = new DiagnosticDescriptor(
            "LUAGEN006", "Extension method not attached", "{0} is not a method of {1}: {1} is not visible to scripts",
            Category, DiagnosticSeverity.Warning, true);

        /// <summary>
        /// Must stay below the descriptors: static fields initialize in textual order, so an array
        /// placed above them would capture nulls. A new descriptor has to be added here too, or
        /// ById will not find it.
        /// </summary>
        private static readonly DiagnosticDescriptor[] s_all =
            { TypeCannotCross, GenericMethod, ByReference, Indexer, TypeSkipped, ExtensionTarget };

        public static DiagnosticDescriptor ById(string id)
        {
            foreach (var d in s_all)
                if (d.Id == id) return d;
            // An id missing from s_all falls back to this descriptor instead of throwing, so it
            // would be reported as LUAGEN001.
            return TypeCannotCross;
        }

        /// <summary>How a type reads in a warning: as in source, without namespaces.</summary>
        public static string Show(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
    }
}

/*
 * Derives the namespace, class names and hint name of generated code from a type symbol alone, so
 * separate callers get the same name for the same type. Stem flattens nesting and type arguments
 * into one identifier, Separator decides how the suffix is joined, and Qualified and HintName put
 * the namespace in front.
 */
using System.Collections.Generic;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator
{
    /// <summary>
    /// Names of the generated classes: the bound type's own name in a namespace that mirrors its
    /// own, so a stack trace reads "Scripting.Generated.Engine.SceneObjectBinding.AddComponent".
    /// </summary>
    internal static class Names
    {
        public const string Root = "Scripting.Generated";

        public static string Namespace(INamedTypeSymbol t)
        {
            var ns = t.ContainingNamespace;
            return ns == null || ns.IsGlobalNamespace ? Root : Root + "." + ns.ToDisplayString();
        }

        public static string BindingClass(INamedTypeSymbol t) => Stem(t) + Separator(t) + "Binding";

        public static string AdapterClass(INamedTypeSymbol t) => Stem(t) + Separator(t) + "Adapter";

        // Action_string_Adapter rather than Action_stringAdapter.
        private static string Separator(INamedTypeSymbol t)
        {
            // A type argument anywhere in the nesting is enough, so a plain type inside a generic
            // one also gets the underscore.
            for (var x = t; x != null; x = x.ContainingType)
                if (x.TypeArguments.Length > 0) return "_";
            return "";
        }

        public static string Qualified(INamedTypeSymbol t, string className) => "global::" + Namespace(t) + "." + className;

        public static string HintName(INamedTypeSymbol t, string className) => Namespace(t) + "." + className + ".g.cs";

        /// <summary>Outer_Inner for nested types; type arguments follow the name (Action_string).</summary>
        private static string Stem(INamedTypeSymbol t)
        {
            var parts = new List<string>();
            for (var x = t; x != null; x = x.ContainingType)
            {
                var sb = new StringBuilder(x.Name);
                foreach (var a in x.TypeArguments) sb.Append('_').Append(ArgumentName(a));
                // The walk goes from the inner type outward, so each part is put in front.
                parts.Insert(0, sb.ToString());
            }
            return string.Join("_", parts);
        }

        private static string ArgumentName(ITypeSymbol a)
        {
            // Brackets and question marks are spelled out first, as the loop below would drop them
            // and make string[] and string alike. For example, global::A.B<string[]> becomes
            // A_B_stringArray.
            string s = Conversion.Name(a).Replace("global::", "").Replace("[]", "Array").Replace("?", "OrNil");
            var sb = new StringBuilder();
            foreach (char c in s)
            {
                bool ok = char.IsLetterOrDigit(c);
                if (ok) sb.Append(c);
                else if (sb.Length > 0 && sb[sb.Length - 1] != '_') sb.Append('_');
            }
            return sb.ToString().TrimEnd('_');
        }
    }
}

/*
 * Gathers what the code of one generated file needs while that code is being written: delegate
 * types, table helpers and warnings. Conversions are made against this context, and HelperFor
 * gives each list, array or dictionary type a short helper name. EmitTables then prints a reader
 * and a writer for each registered name, so it must run after all code that can register one. The
 * accessibility checks answer whether generated code in this compilation may name a type.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator
{
    /// <summary>State of writing one generated file: the delegate types and table helpers it meets, its warnings.</summary>
    internal sealed class GeneratorContext
    {
        public readonly Compilation Compilation;
        public readonly Dictionary<string, INamedTypeSymbol> Delegates = new Dictionary<string, INamedTypeSymbol>();
        public readonly List<Warning> Warnings = new List<Warning>();
        /// <summary>
        /// Keyed by the C# text of the type, so one type gets a single reader and writer however
        /// many members use it.
        /// </summary>
        private readonly Dictionary<string, Conversion> m_helpers = new Dictionary<string, Conversion>();
        private readonly Visibility m_visibility;

        public GeneratorContext(Compilation compilation, Location fallback = null)
        {
            Compilation = compilation;
            Fallback = fallback;
            m_visibility = Visibility.Of(compilation);
        }

        /// <summary>Where a warning about a member without source (a type of another assembly) points.</summary>
        public Location Fallback { get; }

        /// <summary>Bound by this assembly: marked here, or named by one of its exports.</summary>
        public bool IsVisible(ITypeSymbol t) => m_visibility.IsVisible(t);

        /// <summary>Bound by this assembly or marked in the one that declares it.</summary>
        public bool IsVisibleAnywhere(ITypeSymbol t) => m_visibility.IsVisible(t) || Visibility.IsMarked(t);

        public bool IsAccessible(ITypeSymbol t)
        {
            switch (t)
            {
                case IArrayTypeSymbol a: return IsAccessible(a.ElementType);
                case INamedTypeSymbol n:
                    // Walks outward through the containing types, since a public type nested in an
                    // inaccessible one cannot be named either. The loop ends when ContainingType
                    // is null.
                    for (ISymbol s = n; s is INamedTypeSymbol nt; s = s.ContainingType)
                    {
                        if (nt.DeclaredAccessibility == Accessibility.Public) continue;
                        if (nt.DeclaredAccessibility == Accessibility.Internal || nt.DeclaredAccessibility == Accessibility.ProtectedOrInternal)
                        {
                            // The generated code is compiled into this assembly, so internal types
                            // pass only when they are declared here.
                            if (SymbolEqualityComparer.Default.Equals(nt.ContainingAssembly, Compilation.Assembly)) continue;
                            return false;
                        }
                        // Private, protected and private protected types end here, because the
                        // generated classes are neither nested in nor derived from the declaring
                        // type.
                        return false;
                    }
                    // Type arguments follow the same rule, so a List of an inaccessible type is
                    // inaccessible too.
                    return n.TypeArguments.All(IsAccessible);
                default: return true;
            }
        }

        public bool DelegateSupported(IMethodSymbol invoke)
        {
            // Refuses ref, out and in parameters alike, as well as the by-reference returns tested
            // below.
            if (invoke.Parameters.Any(p => p.RefKind != RefKind.None)) return false;
            if (invoke.ReturnsByRef || invoke.ReturnsByRefReadonly) return false;
            return true;
        }

        public void UseDelegate(INamedTypeSymbol d)
        {
            string name = Conversion.Name(d);
            if (Delegates.ContainsKey(name)) return;
            // Recorded before the signature is converted, so a conversion that leads back to this
            // same delegate stops at the check above instead of recursing without end.
            Delegates[name] = d;
            // Make sure the conversions of its parameters exist (they may add helpers).
            foreach (var p in d.DelegateInvokeMethod.Parameters) Conversion.For(p.Type, this);
            if (!d.DelegateInvokeMethod.ReturnsVoid) Conversion.For(d.DelegateInvokeMethod.ReturnType, this);
        }

        public string HelperFor(Conversion c)
        {
            // A later conversion of a known type gets the name given to the first one, and its own
            // Helper field is not set here.
            if (m_helpers.TryGetValue(c.Type, out var known)) return known.Helper;
            // The count is taken before the entry is added, so the names run T0, T1, T2.
            c.Helper = "T" + m_helpers.Count;
            m_helpers[c.Type] = c;
            return c.Helper;
        }

        /// <summary>Readers and writers of Lua tables for the list, array and dictionary types met.</summary>
        public string EmitTables()
        {
            var sb = new StringBuilder();
            // The file modifier limits the class to its own source file, so several generated
            // files can each hold a Tables class without a clash.
            sb.AppendLine("file static unsafe class Tables");
            sb.AppendLine("{");
            // Nothing called in this loop may register another helper: adding to the dictionary
            // while it is enumerated makes the enumeration throw.
            foreach (var c in m_helpers.Values)
            {
                string elem = c.Element.Type;
                // This text uses a variable k of the generated code, so both branches below must
                // declare one: the list loop has its index, the dictionary loop an object that
                // stays null.
                string fail = "throw new global::System.ArgumentException(\"table element \" + k + \" is not a " +
                              c.Element.Describe() + "\")";
                sb.AppendLine($"    public static {c.Type} Read{c.Helper}(nint L, int i)");
                sb.AppendLine("    {");
                // Lua's type codes are -1 for no value and 0 for nil, so both read as null.
                sb.AppendLine("        if (LuaApi.lua_type(L, i) <= 0) return null;");
                // Code 7 is userdata: such a value is taken as an object of the type itself, not
                // read item by item.
                sb.AppendLine($"        if (LuaApi.lua_type(L, i) == 7) return Lua.ToObject<{c.Type}>(L, i);");
                // A relative index such as -1 would mean another slot once keys and values are
                // pushed, so it is made absolute first.
                sb.AppendLine("        i = LuaApi.lua_absindex(L, i);");
                sb.AppendLine("        LuaApi.lua_checkstack(L, 4);");
                if (c.Kind == ConvKind.Dictionary)
                {
                    string keyFail = "throw new global::System.ArgumentException(\"table key is not a " + c.Key.Describe() + "\")";
                    sb.AppendLine($"        var d = new global::System.Collections.Generic.Dictionary<{c.Key.Type}, {elem}>();");
                    // lua_next expects the previous key on top of the stack, and nil starts the
                    // walk.
                    sb.AppendLine("        LuaApi.lua_pushnil(L);");
                    sb.AppendLine("        while (LuaApi.lua_next(L, i) != 0)");
                    sb.AppendLine("        {");
                    sb.AppendLine("            object k = null;");
                    // Setting the top to -3 removes both key and value, so a failed read leaves
                    // the stack as it was.
                    sb.AppendLine($"            if (!{c.Key.Check("-2", "true")}) {{ LuaApi.lua_settop(L, -3); {keyFail}; }}");
                    sb.AppendLine($"            if (!{c.Element.Check("-1", "true")}) {{ LuaApi.lua_settop(L, -3); {fail}; }}");
                    sb.AppendLine($"            d[{c.Key.Read("-2")}] = {c.Element.Read("-1")};");
                    // Removes only the value; the key must stay on top for the next lua_next.
                    sb.AppendLine("            LuaApi.lua_settop(L, -2);");
                    sb.AppendLine("        }");
                    sb.AppendLine("        return d;");
                }
                else
                {
                    sb.AppendLine("        long n = (long)LuaApi.lua_rawlen(L, i);");
                    if (c.Kind == ConvKind.Array)
                        sb.AppendLine($"        var list = new {ArrayOf(elem, "n")};");
                    else
                        sb.AppendLine($"        var list = new global::System.Collections.Generic.List<{elem}>((int)n);");
                    sb.AppendLine("        for (long k = 1; k <= n; k++)");
                    sb.AppendLine("        {");
                    // Lua items count from 1 and .NET items from 0, hence list[k - 1] for arrays
                    // below.
                    sb.AppendLine("            LuaApi.lua_rawgeti(L, i, k);");
                    sb.AppendLine($"            if (!{c.Element.Check("-1", "true")}) {{ LuaApi.lua_settop(L, -2); {fail}; }}");
                    sb.AppendLine(c.Kind == ConvKind.Array
                        ? $"            list[k - 1] = {c.Element.Read("-1")};"
                        : $"            list.Add({c.Element.Read("-1")});");
                    sb.AppendLine("            LuaApi.lua_settop(L, -2);");
                    sb.AppendLine("        }");
                    sb.AppendLine("        return list;");
                }
                sb.AppendLine("    }");
                sb.AppendLine();
                sb.AppendLine($"    public static void Push{c.Helper}(nint L, {c.Type} v)");
                sb.AppendLine("    {");
                sb.AppendLine("        if (v == null) { LuaApi.lua_pushnil(L); return; }");
                sb.AppendLine("        LuaApi.lua_checkstack(L, 4);");
                sb.AppendLine("        LuaApi.lua_createtable(L, 0, 0);");
                if (c.Kind == ConvKind.Dictionary)
                {
                    sb.AppendLine("        foreach (var kv in v)");
                    sb.AppendLine("        {");
                    sb.AppendLine("            " + c.Key.Push("kv.Key"));
                    sb.AppendLine("            " + c.Element.Push("kv.Value"));
                    // With key and value pushed, the table is at -3.
                    sb.AppendLine("            Lua.RawSetChecked(L, -3);");
                    sb.AppendLine("        }");
                }
                else
                {
                    sb.AppendLine("        long k = 0;");
                    sb.AppendLine("        foreach (var e in v)");
                    sb.AppendLine("        {");
                    sb.AppendLine("            " + c.Element.Push("e"));
                    // The counter rises before use, so the first item is stored at 1. A null item
                    // still takes up its number.
                    sb.AppendLine("            LuaApi.lua_rawseti(L, -2, ++k);");
                    sb.AppendLine("        }");
                }
                sb.AppendLine("    }");
                sb.AppendLine();
            }
            sb.AppendLine("}");
            return sb.ToString();
        }

        // new T[n] for element types that are arrays themselves: new T[n][].
        private static string ArrayOf(string elem, string n)
        {
            int bracket = elem.IndexOf('[');
            return bracket < 0 ? $"{elem}[{n}]" : $"{elem.Substring(0, bracket)}[{n}]{elem.Substring(bracket)}";
        }
    }
}

/*
 * Decides how a .NET type crosses the Lua boundary and produces the C# text that does it. For
 * classifies a Roslyn type symbol, recursing into element, key and value types, and returns null
 * as soon as a part cannot cross. The resulting object then serves the emitters: Check gives a
 * test expression, Read an expression valid after that test, Push a whole statement, and Describe
 * a name for messages. The generated text expects a Lua state variable named L in scope.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator
{
    /// <summary>
    /// A new kind needs its own case in the four switches below. The default branches of Check,
    /// Read and Push treat it as a table, while that of Describe treats it as a handle.
    /// </summary>
    internal enum ConvKind
    {
        Bool,
        Integer,
        Float,
        String,
        Bytes,
        Enum,
        Any,
        Handle,
        Delegate,
        Nullable,
        Array,
        List,
        Dictionary,
        Function,
        AnyDelegate,
    }

    /// <summary>How one .NET type crosses between Lua and the host: the check, read and push code.</summary>
    internal sealed class Conversion
    {
        public ConvKind Kind;
        public string Type; // fully qualified
        public int Rank; // lower is more specific
        public Conversion Element; // arrays, lists, nullable
        public Conversion Key; // dictionaries
        public string Helper; // read/push helper suffix for tables
        public bool IsValueType;
        /// <summary>
        /// Null for 64-bit integers, which makes Check emit the call without bounds.
        /// </summary>
        public string Range; // "min, max" for integers narrower than 64 bits

        /// <summary>
        /// Names carry the global:: prefix, except keywords such as int, so they resolve whatever
        /// the usings of the generated file. The comparisons with "global::System.Delegate" and the
        /// like in For depend on this prefix.
        /// </summary>
        private static readonly SymbolDisplayFormat s_format = SymbolDisplayFormat.FullyQualifiedFormat
            .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes |
                                      SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

        public static string Name(ITypeSymbol t) => t.ToDisplayString(s_format);

        /// <summary>The conversion for a type, or null when scripts cannot pass it.</summary>
        public static Conversion For(ITypeSymbol t, GeneratorContext ctx, int depth = 0)
        {
            // Nesting is limited: int[][][] passes because its int is reached at depth 3, while
            // one more array level puts it at depth 4 and gives null.
            if (t == null || depth > 3) return null;
            var c = new Conversion { Type = Name(t), IsValueType = t.IsValueType };
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean: c.Kind = ConvKind.Bool; c.Rank = 0; return c;
                case SpecialType.System_SByte:
                case SpecialType.System_Byte:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_Int32:
                case SpecialType.System_UInt32:
                case SpecialType.System_Char:
                    // The bounds are kept as source text, so a byte yields "byte.MinValue,
                    // byte.MaxValue", which Check pastes in as two arguments.
                    c.Kind = ConvKind.Integer; c.Rank = 0; c.Range = $"{c.Type}.MinValue, {c.Type}.MaxValue"; return c;
                case SpecialType.System_Int64:
                case SpecialType.System_UInt64:
                    c.Kind = ConvKind.Integer; c.Rank = 0; return c;
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                case SpecialType.System_Decimal:
                    c.Kind = ConvKind.Float; c.Rank = 5; return c;
                case SpecialType.System_String: c.Kind = ConvKind.String; c.Rank = 5; return c;
                // The highest rank, so a parameter of any other type counts as more specific than
                // object.
                case SpecialType.System_Object: c.Kind = ConvKind.Any; c.Rank = 50; return c;
                case SpecialType.System_Void: return null;
            }
            // A type parameter has no concrete type to name, an unresolved type has no usable
            // name, and a ref-like type such as a span cannot be boxed. The type dynamic gets here
            // because Roslyn does not give it the special type of object.
            if (t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer || t.TypeKind == TypeKind.TypeParameter ||
                t.TypeKind == TypeKind.Dynamic || t.TypeKind == TypeKind.Error || t.IsRefLikeType)
                return null;
            // The generated code spells the type out, so it must be reachable from there.
            if (!ctx.IsAccessible(t) || HasStaticAbstract(t)) return null;
            if (t is IArrayTypeSymbol arr)
            {
                // Rectangular arrays such as int[,] are refused; jagged ones pass through the
                // recursion.
                if (arr.Rank != 1) return null;
                // Tested before the general array case, so byte[] crosses as a Lua string and not
                // as a table of numbers.
                if (arr.ElementType.SpecialType == SpecialType.System_Byte)
                {
                    c.Kind = ConvKind.Bytes; c.Rank = 5; return c;
                }
                var e = For(arr.ElementType, ctx, depth + 1);
                if (e == null) return null;
                // HelperFor receives c itself, so Kind and Element are set first. Read and Push
                // append the returned suffix to form the names of the table methods.
                c.Kind = ConvKind.Array; c.Element = e; c.Rank = 5; c.Helper = ctx.HelperFor(c); return c;
            }
            if (t.TypeKind == TypeKind.Enum)
            {
                // One behind the integers, so an int parameter counts as more specific than an
                // enum.
                c.Kind = ConvKind.Enum; c.Rank = 1; return c;
            }
            if (t.TypeKind == TypeKind.Delegate)
            {
                var invoke = ((INamedTypeSymbol)t).DelegateInvokeMethod;
                if (invoke == null || !ctx.DelegateSupported(invoke)) return null;
                c.Kind = ConvKind.Delegate; c.Rank = 5;
                // Asking for a conversion thus also acts on the context. The call stands after the
                // support test, so a refused signature never reaches it.
                ctx.UseDelegate((INamedTypeSymbol)t);
                return c;
            }
            if (t is INamedTypeSymbol named && named.IsGenericType)
            {
                // The definition keeps its parameter names, so List<int> and List<string> both
                // compare as List<T>.
                string def = named.ConstructedFrom.ToDisplayString();
                if (def == "System.Nullable<T>")
                {
                    var e = For(named.TypeArguments[0], ctx, depth + 1);
                    // A handle here is a struct passed as an object, so a nullable such as
                    // Vector2? is refused while int? passes.
                    if (e == null || e.Kind == ConvKind.Handle) return null;
                    // One less specific than the bare type: int has rank 0 and int? has rank 1.
                    c.Kind = ConvKind.Nullable; c.Element = e; c.Rank = e.Rank + 1; return c;
                }
                // The interfaces share the List kind, but Type keeps the declared name, which
                // Check uses to accept a host object as well as a table.
                if (def == "System.Collections.Generic.List<T>" || def == "System.Collections.Generic.IList<T>" ||
                    def == "System.Collections.Generic.IReadOnlyList<T>" || def == "System.Collections.Generic.ICollection<T>" ||
                    def == "System.Collections.Generic.IEnumerable<T>" || def == "System.Collections.Generic.IReadOnlyCollection<T>")
                {
                    var e = For(named.TypeArguments[0], ctx, depth + 1);
                    if (e == null) return null;
                    c.Kind = ConvKind.List; c.Element = e; c.Rank = 5; c.Helper = ctx.HelperFor(c); return c;
                }
                if (def == "System.Collections.Generic.Dictionary<TKey, TValue>" ||
                    def == "System.Collections.Generic.IDictionary<TKey, TValue>" ||
                    def == "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>")
                {
                    var k = For(named.TypeArguments[0], ctx, depth + 1);
                    var v = For(named.TypeArguments[1], ctx, depth + 1);
                    // Both halves must convert; one unsupported key or value type rejects the
                    // whole dictionary.
                    if (k == null || v == null) return null;
                    c.Kind = ConvKind.Dictionary; c.Key = k; c.Element = v; c.Rank = 5; c.Helper = ctx.HelperFor(c); return c;
                }
            }
            // Roslyn sees these two as classes, not delegates, so they pass the delegate case and
            // must be caught before the handle fallback. Rank 6 places them behind a concrete
            // delegate type at 5.
            if (c.Type == "global::System.Delegate" || c.Type == "global::System.MulticastDelegate")
            {
                c.Kind = ConvKind.AnyDelegate; c.Rank = 6; return c;
            }
            if (c.Type == "global::Scripting.ScriptFunction")
            {
                c.Kind = ConvKind.Function; c.Rank = 5; return c;
            }
            // What is left, such as classes, structs and interfaces, crosses as an object
            // reference.
            c.Kind = ConvKind.Handle;
            int deep = 0;
            // Deeper types are more specific. A class directly under object counts 1 and gets rank
            // 19, its subclass 18, and an interface, having no base type, 20. The cap of 10 keeps
            // handles at rank 10 or more, behind the other kinds except object.
            for (var b = t.BaseType; b != null && deep < 10; b = b.BaseType) deep++;
            c.Rank = 20 - deep;
            return c;
        }

        /// <summary>Interfaces with static abstract members cannot be type arguments of the helpers.</summary>
        public static bool HasStaticAbstract(ITypeSymbol t) =>
            t.TypeKind == TypeKind.Interface && t.GetMembers().Any(m => m.IsStatic && (m.IsAbstract || m.IsVirtual));

        /// <summary>Code testing Lua slot <paramref name="i"/> (an expression); <paramref name="lenient"/> is a bool expression.</summary>
        public string Check(string i, string lenient)
        {
            // The argument i is pasted in as text, so it may be an index such as "-1". A byte
            // checked with "-1" and "true" gives Lua.IsInteger(L, -1, true, byte.MinValue,
            // byte.MaxValue).
            switch (Kind)
            {
                case ConvKind.Bool: return $"Lua.IsBoolean(L, {i}, {lenient})";
                case ConvKind.Integer:
                    return Range == null
                        ? $"Lua.IsInteger(L, {i}, {lenient})"
                        : $"Lua.IsInteger(L, {i}, {lenient}, {Range})";
                case ConvKind.Enum: return $"Lua.IsInteger(L, {i}, {lenient})";
                case ConvKind.Float: return $"Lua.IsNumber(L, {i})";
                case ConvKind.String: return $"Lua.IsString(L, {i}, {lenient})";
                case ConvKind.Bytes: return $"Lua.IsString(L, {i})";
                case ConvKind.Any: return "true";
                case ConvKind.Handle: return $"Lua.IsObject<{Type}>(L, {i})";
                case ConvKind.Delegate: return $"Lua.IsDelegate<{Type}>(L, {i})";
                case ConvKind.Function: return $"Lua.IsFunction(L, {i})";
                case ConvKind.AnyDelegate: return $"Lua.IsAnyDelegate(L, {i})";
                case ConvKind.Nullable:
                    // lua_type gives 0 for nil and -1 for an absent slot, so both count as null.
                    // The outer parentheses keep the || together inside a larger condition.
                    return $"(LuaApi.lua_type(L, {i}) <= 0 || {Element.Check(i, lenient)})";
                default:
                    return $"(Lua.IsTable(L, {i}) || Lua.IsObject<{Type}>(L, {i}))";
            }
        }

        /// <summary>Code reading Lua slot <paramref name="i"/> as this type (after a passing check).</summary>
        public string Read(string i)
        {
            switch (Kind)
            {
                case ConvKind.Bool: return $"Lua.ToBoolean(L, {i})";
                case ConvKind.Integer:
                // The cast narrows the Lua integer to the declared type, which is why the check
                // with its range must have passed first.
                case ConvKind.Enum: return $"({Type})Lua.ToInteger(L, {i})";
                case ConvKind.Float: return $"({Type})Lua.ToNumber(L, {i})";
                case ConvKind.String: return $"Lua.ToStr(L, {i})";
                case ConvKind.Bytes: return $"Lua.ToBytes(L, {i})";
                case ConvKind.Any: return $"Lua.ToAny(L, {i})";
                case ConvKind.Handle: return $"Lua.ToObject<{Type}>(L, {i})";
                case ConvKind.Delegate: return $"Lua.ToDelegate<{Type}>(L, {i})";
                case ConvKind.Function: return $"Lua.ToFunction(L, {i})";
                case ConvKind.AnyDelegate: return $"({Type})Lua.ToAnyDelegate(L, {i})";
                case ConvKind.Nullable:
                    // Both branches are cast to the nullable type so that the conditional has one
                    // type; for int? they are (int?)null and (int?)(int)Lua.ToInteger(...).
                    return $"(LuaApi.lua_type(L, {i}) <= 0 ? ({Type})null : ({Type}){Element.Read(i)})";
                default: return $"Tables.Read{Helper}(L, {i})";
            }
        }

        /// <summary>A statement pushing the value of expression <paramref name="v"/>.</summary>
        public string Push(string v)
        {
            switch (Kind)
            {
                case ConvKind.Bool: return $"Lua.Push(L, {v});";
                case ConvKind.Integer:
                // The cast binds to the first operand only, so v should be a simple expression
                // such as a0 or nv.Value.
                case ConvKind.Enum: return $"Lua.Push(L, (long){v});";
                case ConvKind.Float: return $"Lua.Push(L, (double){v});";
                case ConvKind.String: return $"Lua.PushString(L, {v});";
                case ConvKind.Bytes: return $"Lua.PushBytes(L, {v});";
                case ConvKind.Any: return $"Lua.PushAny(L, {v});";
                case ConvKind.Handle:
                case ConvKind.Function:
                case ConvKind.AnyDelegate:
                case ConvKind.Delegate: return $"Lua.PushObject(L, {v});";
                case ConvKind.Nullable:
                    // The local evaluates v once, and the braces confine nv, so two nullable
                    // parameters can be pushed in the same method body.
                    return $"{{ var nv = {v}; if (nv.HasValue) {{ {Element.Push("nv.Value")} }} else Lua.PushNil(L); }}";
                default: return $"Tables.Push{Helper}(L, {v});";
            }
        }

        /// <summary>Lua-side type name for messages.</summary>
        public string Describe()
        {
            switch (Kind)
            {
                case ConvKind.Bool: return "boolean";
                case ConvKind.Integer:
                case ConvKind.Enum: return "integer";
                case ConvKind.Float: return "number";
                case ConvKind.String:
                case ConvKind.Bytes: return "string";
                case ConvKind.Any: return "any";
                case ConvKind.Delegate:
                case ConvKind.Function: return "function";
                case ConvKind.AnyDelegate: return "delegate";
                case ConvKind.Array:
                case ConvKind.List:
                case ConvKind.Dictionary: return "table";
                // Built from the element, so int? reads "integer or nil".
                case ConvKind.Nullable: return Element.Describe() + " or nil";
                // Handles show their full type name; the replacement also strips the prefix inside
                // generic arguments.
                default: return Type.Replace("global::", "");
            }
        }
    }
}

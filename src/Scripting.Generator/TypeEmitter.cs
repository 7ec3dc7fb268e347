/*
 * Writes the C# text of a static class that binds one type to Lua, ending in a Register method
 * that hands its functions to the registry. ClassName must be set before Emit, and an instance
 * serves one Emit because its buffers are not cleared. Emit picks a route by kind of type (enum,
 * delegate or members), and each route adds functions to m_body and matching lines to m_register.
 * Constructors, methods and delegate calls go through EmitDispatcher and EmitOverload, while
 * properties, indexers and events write their functions directly. Warnings collect in the shared
 * context.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Scripting.Generator
{
    /// <summary>
    /// The kind decides the form of the call and where its arguments start: slot 1 for a static
    /// call, slot 2 for the other two.
    /// </summary>
    internal enum CallKind
    {
        Static,
        Instance,
        Constructor,
    }

    /// <summary>Writes the binding class of one visible type: one C function per member group.</summary>
    internal sealed class TypeEmitter
    {
        /// <summary>
        /// Matched by name alone in Eligible, so a type's own overload called Equals stays out as
        /// well. ToString is not listed and is bound where it is declared.
        /// </summary>
        private static readonly HashSet<string> s_skipped = new HashSet<string>
        {
            "Equals", "GetHashCode", "GetType", "Finalize", "MemberwiseClone", "ReferenceEquals",
        };

        private readonly INamedTypeSymbol m_type;
        private readonly GeneratorContext m_ctx;
        /// <summary>
        /// May be null: Register then passes null to the registry, and m_label falls back to the
        /// type's display name.
        /// </summary>
        private readonly string m_luaName;
        private readonly string m_typeName;
        private readonly string m_label;
        /// <summary>
        /// Functions go here and registration lines go to m_register, so one pass over the members
        /// can fill both.
        /// </summary>
        private readonly StringBuilder m_body = new StringBuilder();
        private readonly StringBuilder m_register = new StringBuilder();
        /// <summary>
        /// The C# method names already used in the generated class. Lua names are not held here,
        /// since a static and an instance method may share one.
        /// </summary>
        private readonly HashSet<string> m_names = new HashSet<string>();
        /// <summary>
        /// Holds the descriptor id and arguments of each warning already reported.
        /// </summary>
        private readonly HashSet<string> m_warned = new HashSet<string>();
        private readonly string m_shown;

        public TypeEmitter(INamedTypeSymbol type, string luaName, GeneratorContext ctx)
        {
            m_type = type;
            m_ctx = ctx;
            m_luaName = luaName;
            m_typeName = Conversion.Name(type);
            m_label = luaName ?? type.ToDisplayString();
            m_shown = Warnings.Show(type);
        }

        /// <summary>The generated class; its methods are named after the members they bind.</summary>
        public string ClassName { get; set; }

        /// <summary>A method name for the class: the member's own name, made unique.</summary>
        private string MethodName(string wanted)
        {
            // Seeded on first use because ClassName is set after construction. A method may not be
            // named like its class, and Register is taken by the method that Emit writes.
            if (m_names.Count == 0)
            {
                m_names.Add(ClassName);
                m_names.Add("Register");
            }
            string name = wanted;
            // A wanted name Add becomes Add, then Add_2, then Add_3, as Add on the set returns
            // false for a name in use.
            for (int n = 2; !m_names.Add(name); n++) name = wanted + "_" + n;
            // Escaped only after the name is unique, so the set holds plain names.
            return Id(name);
        }

        /// <summary>Reports a member that stays out of Lua, once per message.</summary>
        private void Warn(DiagnosticDescriptor descriptor, ISymbol member, params string[] args)
        {
            // The separator keeps the arguments apart: without it, "a", "bc" and "ab", "c" would
            // count as the same message.
            if (!m_warned.Add(descriptor.Id + string.Join("\u0001", args))) return;
            // A member from a referenced assembly has no source location, so its warning points to
            // the context's fallback.
            var location = member?.Locations.FirstOrDefault(l => l.IsInSource) ?? m_ctx.Fallback;
            m_ctx.Warnings.Add(new Warning(descriptor, location, args));
        }

        private void Warn(Skip skip, ISymbol member)
        {
            if (skip != null) Warn(skip.Descriptor, member, Shown(member), skip.Detail);
        }

        /// <summary>How a member reads in a warning: "ProbeThing.Bad", "new ProbeThing", "ProbeThing[]".</summary>
        private string Shown(ISymbol member)
        {
            if (member is IMethodSymbol m && m.MethodKind == MethodKind.Constructor) return "new " + m_shown;
            if (member is IPropertySymbol p && p.IsIndexer) return m_shown + "[]";
            // An overload is named with its parameters, so the warning says which one of the group is missing.
            if (member is IMethodSymbol method && method.ContainingType.GetMembers(method.Name).Length > 1)
            {
                // Type parameters are shown as well, so a generic overload reads like
                // Thing.Get<T>(int) and differs from a plain Get(int).
                string generic = method.IsGenericMethod ? "<" + string.Join(", ", method.TypeParameters.Select(t => t.Name)) + ">" : "";
                return m_shown + "." + method.Name + generic + "(" + string.Join(", ", method.Parameters.Select(x => Warnings.Show(x.Type))) + ")";
            }
            return m_shown + "." + member.Name;
        }

        /// <summary>
        /// An Obsolete attribute hides a member only when its second argument is true, because
        /// generated code that used such a member would not compile. With a message alone the
        /// member stays bound.
        /// </summary>
        public static bool IsHidden(ISymbol s) =>
            s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Scripting.LuaHideAttribute") ||
            s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute" &&
                                       a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true);

        public string Emit()
        {
            string lua = m_luaName == null ? "null" : Literal(m_luaName);
            // Must be the first line of Register, as the lines added later use its variable t.
            m_register.AppendLine($"        var t = r.Type(typeof({m_typeName}), {lua});");
            // Classes, structs and interfaces take the last branch.
            if (m_type.TypeKind == TypeKind.Enum) EmitEnum();
            else if (m_type.TypeKind == TypeKind.Delegate) EmitDelegateCall();
            else EmitMembers();

            // The buffers are joined only now, after the chosen route has filled them.
            var sb = new StringBuilder();
            sb.AppendLine($"internal static unsafe class {ClassName}");
            sb.AppendLine("{");
            sb.Append(m_body);
            sb.AppendLine("    public static void Register(global::Scripting.LuaRegistry r)");
            sb.AppendLine("    {");
            sb.Append(m_register);
            sb.AppendLine("    }");
            sb.AppendLine("}");
            return sb.ToString();
        }

        private void EmitEnum()
        {
            // The filter drops the enum's hidden instance field, which holds no constant. The
            // unchecked cast lets a ulong value above long.MaxValue compile by wrapping, so
            // ulong.MaxValue becomes -1.
            foreach (var f in m_type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue))
                m_register.AppendLine($"        t.Constant({Literal(f.Name)}, unchecked((long){m_typeName}.{Id(f.Name)}));");
        }

        // ---- members ----------------------------------------------------------------------

        /// <summary>The type and its bases up to the first visible one: their members are the type's to bind.</summary>
        private List<INamedTypeSymbol> OwnChain()
        {
            var list = new List<INamedTypeSymbol> { m_type };
            for (var b = m_type.BaseType; b != null; b = b.BaseType)
            {
                // A visible base has a binding of its own, so the walk stops there. For C : B : A
                // with only A visible besides C, the result is C, B.
                if (b.SpecialType == SpecialType.System_Object || b.SpecialType == SpecialType.System_ValueType ||
                    b.SpecialType == SpecialType.System_Enum || m_ctx.IsVisible(b))
                    break;
                list.Add(b);
            }
            return list;
        }

        /// <summary>
        /// Unlike OwnChain, this goes on through visible bases and ends before object. The most
        /// derived type comes first, which the duplicate check in EmitMembers relies on.
        /// </summary>
        private List<INamedTypeSymbol> FullChain()
        {
            var list = new List<INamedTypeSymbol>();
            for (var b = m_type; b != null && b.SpecialType != SpecialType.System_Object; b = b.BaseType) list.Add(b);
            return list;
        }

        // Static abstract and virtual interface members can only be reached through a type parameter.
        private static bool Eligible(ISymbol s) =>
            s.DeclaredAccessibility == Accessibility.Public && !s.IsImplicitlyDeclared && !IsHidden(s) && !s_skipped.Contains(s.Name) &&
            !(s.IsStatic && s.ContainingType?.TypeKind == TypeKind.Interface && (s.IsAbstract || s.IsVirtual));

        /// <summary>
        /// True when the member overrides one declared in another visible type. That type's binding
        /// already reaches this override through the virtual call, so no second entry is needed.
        /// </summary>
        private bool OverridesVisible(ISymbol s)
        {
            ISymbol o = s;
            while (o != null && o.IsOverride)
            {
                // Goes one step up the override chain; a null result, as for a member of another
                // kind, ends the loop.
                o = o is IMethodSymbol m ? m.OverriddenMethod : o is IPropertySymbol p ? (ISymbol)p.OverriddenProperty : (o as IEventSymbol)?.OverriddenEvent;
                if (o != null && m_ctx.IsVisible(o.ContainingType) && !SymbolEqualityComparer.Default.Equals(o.ContainingType, m_type))
                    return true;
            }
            return false;
        }

        /// <summary>
        /// Holds name, ref kinds and parameter types but not the return type, so an override gets
        /// the same text as the method it overrides, while f(int) and f(ref int) differ.
        /// </summary>
        private static string Signature(IMethodSymbol m) =>
            m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.RefKind + " " + Conversion.Name(p.Type))) + ")";

        private void EmitMembers()
        {
            var own = OwnChain();
            var full = FullChain();
            bool isInterface = m_type.TypeKind == TypeKind.Interface;

            // Constructors.
            if (!m_type.IsAbstract && !m_type.IsStatic && !isInterface &&
                (m_type.TypeKind == TypeKind.Class || m_type.TypeKind == TypeKind.Struct))
            {
                var ctors = new List<Overload>();
                // Eligible is not used for constructors: it drops implicitly declared members and
                // would lose the default constructor of a class that declares none.
                foreach (var c in m_type.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public && !IsHidden(c)))
                {
                    var o = Overload.For(c, m_ctx, out var skip);
                    if (o != null) ctors.Add(o);
                    else Warn(skip, c);
                }
                // A struct can be created without arguments even if none of its constructors can
                // cross, so it gets a function with an empty overload list too.
                if (ctors.Count > 0 || m_type.TypeKind == TypeKind.Struct)
                {
                    string fn = EmitDispatcher("New", "new " + m_label, ctors, CallKind.Constructor, m_type.TypeKind == TypeKind.Struct);
                    m_register.AppendLine($"        t.Ctor(&{fn});");
                }
            }

            // Methods, grouped by name; a group includes the overloads of bases so no overload is hidden.
            var methodNames = new List<string>();
            // A name is listed once at least one own method needs binding; its full group of
            // overloads is gathered afterwards.
            foreach (var t in own)
                foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
                    if (m.MethodKind == MethodKind.Ordinary && Eligible(m) && !OverridesVisible(m) && !methodNames.Contains(m.Name))
                        methodNames.Add(m.Name);
            foreach (string name in methodNames)
            {
                // A static and an instance group of one name get separate functions, because their
                // arguments start at different slots.
                foreach (bool isStatic in new[] { true, false })
                {
                    var seen = new HashSet<string>();
                    var group = new List<Overload>();
                    // Static groups stay within the own chain; instance groups also take in the
                    // methods of visible bases.
                    foreach (var t in isStatic ? own : full)
                        foreach (var m in t.GetMembers(name).OfType<IMethodSymbol>())
                        {
                            if (m.MethodKind != MethodKind.Ordinary || m.IsStatic != isStatic || !Eligible(m)) continue;
                            // Derived types come first, so an override or a hiding method wins
                            // over the base version. The signature is added before the conversion
                            // is tried, so a method that cannot cross still blocks the base method
                            // it replaces.
                            if (!seen.Add(Signature(m))) continue;
                            var o = Overload.For(m, m_ctx, out var skip);
                            // A method that fails is reported only if it belongs to the own chain;
                            // one inherited from a visible base is passed over without a warning
                            // here.
                            if (o != null) group.Add(o);
                            else if (own.Contains(m.ContainingType, SymbolEqualityComparer.Default)) Warn(skip, m);
                        }
                    // With no callable overload there is nothing to register, and the name stays
                    // out of Lua.
                    if (group.Count == 0) continue;
                    string fn = EmitDispatcher(name, m_label + "." + name, group, isStatic ? CallKind.Static : CallKind.Instance, false);
                    m_register.AppendLine($"        t.{(isStatic ? "StaticMethod" : "Method")}({Literal(name)}, &{fn});");
                    if (isStatic) RegisterExtensions(name, group, fn);
                }
            }

            // Properties and indexers.
            var props = new HashSet<string>();
            // Stays false when EmitIndexer fails, so a later indexer with one key still gets its
            // chance.
            bool indexerDone = false;
            foreach (var t in own)
                foreach (var p in t.GetMembers().OfType<IPropertySymbol>())
                {
                    if (!Eligible(p) || OverridesVisible(p)) continue;
                    if (p.IsIndexer)
                    {
                        if (indexerDone) Warn(Warnings.Indexer, p, Shown(p), "only one indexer of a type is bound");
                        else if (p.Parameters.Length != 1) Warn(Warnings.Indexer, p, Shown(p), "an indexer with more than one key is not bound");
                        else indexerDone = EmitIndexer(p);
                        continue;
                    }
                    // The first property of a name wins, which is the most derived one. The name
                    // is taken even if the property is then refused, so neither a base property
                    // nor a field of that name replaces it.
                    if (!props.Add(p.Name)) continue;
                    if (p.ReturnsByRef || p.ReturnsByRefReadonly)
                    {
                        Warn(Warnings.ByReference, p, Shown(p), "a ref property");
                        continue;
                    }
                    // An accessor counts only if it is itself public. An init setter is left out
                    // because C# forbids assigning through it after construction.
                    EmitProperty(p, p.Name, p.Type, p.IsStatic,
                        p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public,
                        p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly);
                }

            // Fields and constants.
            foreach (var t in own)
                foreach (var f in t.GetMembers().OfType<IFieldSymbol>())
                {
                    // Shares the name set with the properties, so a field whose name is already
                    // taken is left out.
                    if (!Eligible(f) || !props.Add(f.Name)) continue;
                    if (f.IsConst)
                    {
                        // The conversion is only a test of whether the type can cross; the value
                        // itself is written by ConstantValue.
                        if (Conversion.For(f.Type, m_ctx) != null)
                            m_register.AppendLine($"        t.Constant({Literal(f.Name)}, {ConstantValue(f)});");
                        else Warn(Warnings.TypeCannotCross, f, Shown(f), Warnings.Show(f.Type));
                        continue;
                    }
                    // A field can be read in any case and written unless it is readonly.
                    EmitProperty(f, f.Name, f.Type, f.IsStatic, true, !f.IsReadOnly);
                }

            // Events, as add_Name and remove_Name.
            foreach (var t in own)
                foreach (var e in t.GetMembers().OfType<IEventSymbol>())
                {
                    if (!Eligible(e) || OverridesVisible(e)) continue;
                    EmitEvent(e);
                }
        }

        /// <summary>Extension methods of a static class are also methods of the visible type they extend.</summary>
        private void RegisterExtensions(string name, List<Overload> group, string fn)
        {
            // Several overloads may extend the same type, and they share one function, so each
            // target type is registered once.
            var extended = new HashSet<string>();
            foreach (var o in group)
            {
                if (!o.Method.IsExtensionMethod || o.Method.Parameters.Length == 0) continue;
                var target = o.Method.Parameters[0].Type;
                // The target may also be marked in the assembly that declares it, so the wider
                // visibility test is used here.
                if (!m_ctx.IsVisibleAnywhere(target))
                {
                    Warn(Warnings.ExtensionTarget, o.Method, Shown(o.Method), Warnings.Show(target));
                    continue;
                }
                // The static function is reused unchanged: its arguments start at slot 1, which is
                // where the extended object arrives in a method call.
                string typeName = Conversion.Name(target);
                if (extended.Add(typeName))
                    m_register.AppendLine($"        r.ExtensionMethod(typeof({typeName}), {Literal(name)}, &{fn});");
            }
        }

        /// <summary>
        /// Returns an expression that names the constant, not its value. Enum constants become a
        /// long, in the same form as in EmitEnum, and others are boxed as object.
        /// </summary>
        private string ConstantValue(IFieldSymbol f)
        {
            string expr = $"{Conversion.Name(f.ContainingType)}.{Id(f.Name)}";
            if (f.Type.TypeKind == TypeKind.Enum) return $"unchecked((long){expr})";
            return $"(object){expr}";
        }

        /// <summary>
        /// Serves properties and fields alike. The functions written here have no try block, so an
        /// exception from the member passes to whatever calls them.
        /// </summary>
        private void EmitProperty(ISymbol member, string name, ITypeSymbol type, bool isStatic, bool canRead, bool canWrite)
        {
            var conv = Conversion.For(type, m_ctx);
            if (conv == null)
            {
                Warn(Warnings.TypeCannotCross, member, Shown(member), Warnings.Show(type));
                return;
            }
            string owner = isStatic ? m_typeName : "self";
            string label = m_label + "." + name;
            if (canRead)
            {
                string get = MethodName("get_" + name);
                if (isStatic)
                {
                    m_body.AppendLine($"    static int {get}(nint L)");
                    m_body.AppendLine("    {");
                }
                else
                {
                    m_body.AppendLine($"    static int {get}(nint L, object o)");
                    m_body.AppendLine("    {");
                    // For a struct this cast copies the value out of its box, which is enough for
                    // reading; the setter needs a reference instead.
                    m_body.AppendLine($"        var self = ({m_typeName})o;");
                }
                m_body.AppendLine($"        {conv.Push($"{owner}.{Id(name)}")}");
                m_body.AppendLine("        return 1;");
                m_body.AppendLine("    }");
                m_register.AppendLine(isStatic ? $"        t.StaticGetter({Literal(name)}, &{get});" : $"        t.Getter({Literal(name)}, &{get});");
            }
            // An instance member of a readonly struct gets no setter, while a static one still
            // can.
            if (canWrite && !(m_type.IsReadOnly && !isStatic))
            {
                string set = MethodName("set_" + name);
                m_body.AppendLine(isStatic ? $"    static int {set}(nint L)" : $"    static int {set}(nint L, object o)");
                m_body.AppendLine("    {");
                // The new value is read from slot 3, as in Lua's order of object, key and value
                // for an assignment. Static setters use the same slot.
                m_body.AppendLine($"        if (!{conv.Check("3", "true")})");
                // The label and the description end up inside a string literal of the generated
                // code, so both are escaped.
                m_body.AppendLine($"            return Lua.Error(L, \"bad value for '{Escape(label)}': expected {Escape(conv.Describe())}, got \" + Lua.TypeOf(L, 3));");
                if (!isStatic) m_body.AppendLine(SelfFromObject());
                m_body.AppendLine($"        {owner}.{Id(name)} = {conv.Read("3")};");
                m_body.AppendLine("        return 0;");
                m_body.AppendLine("    }");
                m_register.AppendLine(isStatic ? $"        t.StaticSetter({Literal(name)}, &{set});" : $"        t.Setter({Literal(name)}, &{set});");
            }
        }

        /// <summary>
        /// For a struct, Unbox gives a reference into the box, so an assignment changes the object
        /// that Lua holds. A plain cast would change a copy and lose the write.
        /// </summary>
        private string SelfFromObject() =>
            m_type.IsValueType
                ? $"        ref {m_typeName} self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{m_typeName}>(o);"
                : $"        var self = ({m_typeName})o;";

        /// <summary>
        /// Returns whether an indexer was registered, which the caller uses to refuse further ones.
        /// On failure the warning names the key type if that is what cannot cross, otherwise the
        /// value type.
        /// </summary>
        private bool EmitIndexer(IPropertySymbol p)
        {
            var key = Conversion.For(p.Parameters[0].Type, m_ctx);
            var value = Conversion.For(p.Type, m_ctx);
            if (key == null || value == null)
            {
                Warn(Warnings.TypeCannotCross, p, Shown(p), Warnings.Show(key == null ? p.Parameters[0].Type : p.Type));
                return false;
            }
            bool canRead = p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public;
            bool canWrite = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !m_type.IsReadOnly;
            string label = m_label + "[]";
            // An accessor that is missing or not public is passed to the registry as null.
            string get = "null", set = "null";
            // The key is in slot 2, behind the object, for both reading and writing.
            string keyError = $"return Lua.Error(L, \"bad key for '{Escape(label)}': expected {Escape(key.Describe())}, got \" + Lua.TypeOf(L, 2));";
            if (canRead)
            {
                string fn = MethodName("get_Item");
                m_body.AppendLine($"    static int {fn}(nint L, object o)");
                m_body.AppendLine("    {");
                m_body.AppendLine($"        if (!{key.Check("2", "true")}) {keyError}");
                // The reference form is used for reading too, so an indexer on a struct runs on
                // the boxed value itself.
                m_body.AppendLine(SelfFromObject());
                m_body.AppendLine($"        {value.Push($"self[{key.Read("2")}]")}");
                m_body.AppendLine("        return 1;");
                m_body.AppendLine("    }");
                get = "&" + fn;
            }
            if (canWrite)
            {
                string fn = MethodName("set_Item");
                m_body.AppendLine($"    static int {fn}(nint L, object o)");
                m_body.AppendLine("    {");
                m_body.AppendLine($"        if (!{key.Check("2", "true")}) {keyError}");
                m_body.AppendLine($"        if (!{value.Check("3", "true")})");
                m_body.AppendLine($"            return Lua.Error(L, \"bad value for '{Escape(label)}': expected {Escape(value.Describe())}, got \" + Lua.TypeOf(L, 3));");
                m_body.AppendLine(SelfFromObject());
                m_body.AppendLine($"        self[{key.Read("2")}] = {value.Read("3")};");
                m_body.AppendLine("        return 0;");
                m_body.AppendLine("    }");
                set = "&" + fn;
            }
            // The third argument is written only for an indexer whose key is a string.
            m_register.AppendLine($"        t.Indexer({get}, {set}{(key.Kind == ConvKind.String ? ", true" : "")});");
            return true;
        }

        private void EmitEvent(IEventSymbol e)
        {
            var conv = Conversion.For(e.Type, m_ctx);
            // Only a delegate conversion will do, because the handler has to be a value that +=
            // and -= accept.
            if (conv == null || conv.Kind != ConvKind.Delegate)
            {
                Warn(Warnings.TypeCannotCross, e, Shown(e), Warnings.Show(e.Type));
                return;
            }
            foreach (string op in new[] { "add", "remove" })
            {
                string fn = MethodName(op + "_" + e.Name);
                string label = m_label + "." + op + "_" + e.Name;
                // A static event gets its handler in slot 1, an instance event in slot 2 behind
                // the object. This is also the exact number of values the function accepts.
                int arg = e.IsStatic ? 1 : 2;
                m_body.AppendLine("    [UnmanagedCallersOnly]");
                m_body.AppendLine($"    static int {fn}(nint L)");
                m_body.AppendLine("    {");
                m_body.AppendLine("        try");
                m_body.AppendLine("        {");
                // The self check comes before the argument check, so a call with a wrong object is
                // reported as that.
                if (!e.IsStatic) m_body.Append(SelfFromArgument(label));
                m_body.AppendLine($"            if (LuaApi.lua_gettop(L) != {arg} || !{conv.Check(arg.ToString(), "true")})");
                m_body.AppendLine($"                return Lua.NoMatch(L, {Literal(label)}, {arg});");
                string owner = e.IsStatic ? m_typeName : "self";
                // In C#, -= removes only a delegate equal to one added before, so removal depends
                // on what the conversion returns for the same Lua function.
                m_body.AppendLine($"            {owner}.{Id(e.Name)} {(op == "add" ? "+=" : "-=")} {conv.Read(arg.ToString())};");
                m_body.AppendLine("            return 0;");
                m_body.AppendLine("        }");
                m_body.AppendLine("        catch (Exception ex)");
                m_body.AppendLine("        {");
                // An exception must not leave an UnmanagedCallersOnly method, as it would end the
                // process, so it is handed to Lua.Fail.
                m_body.AppendLine($"            return Lua.Fail(L, {Literal(label)}, ex);");
                m_body.AppendLine("        }");
                m_body.AppendLine("    }");
                m_register.AppendLine($"        t.{(e.IsStatic ? "StaticMethod" : "Method")}({Literal(op + "_" + e.Name)}, &{fn});");
            }
        }

        /// <summary>
        /// Writes the lines that fetch self from the call and return a BadSelf error if it has the
        /// wrong type. A struct is used by reference inside its box, so a method that changes its
        /// fields changes Lua's object.
        /// </summary>
        private string SelfFromArgument(string label)
        {
            var sb = new StringBuilder();
            if (m_type.IsValueType)
            {
                sb.AppendLine("            object box = Lua.SelfBox(L);");
                sb.AppendLine($"            if (!(box is {m_typeName})) return Lua.BadSelf(L, {Literal(label)}, {Literal(m_label)});");
                sb.AppendLine($"            ref {m_typeName} self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{m_typeName}>(box);");
            }
            else
            {
                sb.AppendLine($"            var self = Lua.Self<{m_typeName}>(L);");
                sb.AppendLine($"            if (self == null) return Lua.BadSelf(L, {Literal(label)}, {Literal(m_label)});");
            }
            return sb.ToString();
        }

        // ---- delegates --------------------------------------------------------------------

        private void EmitDelegateCall()
        {
            var invoke = m_type.DelegateInvokeMethod;
            // The reason is dropped: a delegate type that cannot be called from Lua is still
            // registered, only without a Call entry and without a warning.
            var o = Overload.For(invoke, m_ctx, out _);
            if (o == null) return;
            // The callee text replaces the usual call by method name, while the kind still makes
            // slot 1 the delegate and slot 2 the first argument.
            string fn = EmitDispatcher("Invoke", m_label, new List<Overload> { o }, CallKind.Instance, false, "self.Invoke");
            m_register.AppendLine($"        t.Call(&{fn});");
        }

        // ---- overload dispatch ------------------------------------------------------------

        private string EmitDispatcher(string member, string label, List<Overload> overloads, CallKind kind, bool structDefault, string callee = null)
        {
            // Reserved before the name of the _Call method below, so the plain member name goes to
            // the function that gets registered.
            string fn = MethodName(member);
            int first = kind == CallKind.Static ? 1 : 2;
            // Overloads with a params array come last, then a lower rank goes first, then the
            // earlier position. The position k in this list also names the _Params helper, so both
            // loops below must use the same list.
            var ordered = overloads.Select((o, i) => { o.Index = i; return o; })
                .OrderBy(o => o.HasParamsArray ? 1 : 0).ThenBy(o => o.Rank).ThenBy(o => o.Index).ToList();
            // With several overloads, all are tried strictly before any is tried leniently. If A
            // accepts the arguments only leniently and B strictly, B is called even when A comes
            // first. A lone overload needs just the lenient pass.
            bool twoPasses = ordered.Count > 1;

            var sb = m_body;
            for (int k = 0; k < ordered.Count; k++)
            {
                var pa = ordered[k].Params.FirstOrDefault(p => p.ParamsElement != null);
                if (pa == null) continue;
                // The number of params arguments is known only at run time, so their check is a
                // loop in a helper that the overload's condition can call.
                sb.AppendLine($"    static bool {fn}_Params{k}(nint L, int from, int top, bool lenient)");
                sb.AppendLine("    {");
                // With no extra arguments, from is greater than top, the loop does not run and the
                // check passes.
                sb.AppendLine($"        for (int i = from; i <= top; i++) if (!{pa.ParamsElement.Check("i", "lenient")}) return false;");
                sb.AppendLine("        return true;");
                sb.AppendLine("    }");
            }

            // The entry only guards: stack calls inside a try are not inlined, so the work is in a method of its own.
            string body = MethodName(member + "_Call");
            sb.AppendLine("    [UnmanagedCallersOnly]");
            sb.AppendLine($"    static int {fn}(nint L)");
            sb.AppendLine("    {");
            sb.AppendLine("        try");
            sb.AppendLine("        {");
            sb.AppendLine($"            return {body}(L);");
            sb.AppendLine("        }");
            sb.AppendLine("        catch (Exception ex)");
            sb.AppendLine("        {");
            sb.AppendLine($"            return Lua.Fail(L, {Literal(label)}, ex);");
            sb.AppendLine("        }");
            sb.AppendLine("    }");
            sb.AppendLine("    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
            sb.AppendLine($"    static int {body}(nint L)");
            sb.AppendLine("    {");
            sb.AppendLine("        {");
            if (kind == CallKind.Instance) sb.Append(SelfFromArgument(label));
            sb.AppendLine("            int top = LuaApi.lua_gettop(L);");
            // Leaves out what comes before the first argument: an instance call with self and two
            // arguments has top 3 and argc 2. A static call subtracts 0.
            sb.AppendLine($"            int argc = top - {first - 1};");
            // Written ahead of the overloads, so a struct call without arguments returns here and
            // does not reach them. It also covers the empty overload list.
            if (structDefault)
            {
                sb.AppendLine("            if (argc == 0)");
                sb.AppendLine("            {");
                sb.AppendLine($"                Lua.PushObject(L, new {m_typeName}());");
                sb.AppendLine("                return 1;");
                sb.AppendLine("            }");
            }
            if (twoPasses) sb.AppendLine("            for (int pass = 0; pass < 2; pass++)");
            sb.AppendLine("            {");
            // The conditions name the variable lenient in both forms, so the single pass must
            // declare it too.
            sb.AppendLine(twoPasses ? "                bool lenient = pass == 1;" : "                const bool lenient = true;");
            for (int k = 0; k < ordered.Count; k++) EmitOverload(sb, ordered[k], k, fn, first, kind, callee);
            sb.AppendLine("            }");
            // Reached only when no overload matched, since each matching block returns.
            sb.AppendLine($"            return Lua.NoMatch(L, {Literal(label)}, {first});");
            sb.AppendLine("        }");
            sb.AppendLine("    }");
            return fn;
        }

        /// <summary>
        /// Writes one if block: the condition tests argument count and types, the body reads the
        /// arguments, makes the call, pushes the results and returns their number. The condition
        /// must cover whatever the body reads.
        /// </summary>
        private void EmitOverload(StringBuilder sb, Overload o, int k, string fn, int first, CallKind kind, string callee)
        {
            var conds = new List<string>();
            int req = o.Required, max = o.Max;
            // With one required and one optional parameter this gives argc >= 1 && argc <= 2. A
            // params array removes the upper limit.
            conds.Add(o.HasParamsArray ? $"argc >= {req}" : req == max ? $"argc == {req}" : $"argc >= {req} && argc <= {max}");
            // Counts only the parameters that take a Lua argument, so an out parameter does not
            // shift the slots of those after it.
            int j = 0;
            foreach (var p in o.Params)
            {
                if (!p.Consumed || p.ParamsElement != null) continue;
                string check = p.Conv.Check((first + j).ToString(), "lenient");
                // An optional argument is checked only when it was passed: the second parameter of
                // f(int a, int b = 1) gives (argc <= 1 || check). This relies on optional
                // parameters standing after the required ones.
                conds.Add(j < req ? check : $"(argc <= {j} || {check})");
                j++;
            }
            // Extra arguments begin right after the fixed ones: with first 2 and max 1, that is
            // slot 3.
            if (o.HasParamsArray) conds.Add($"{fn}_Params{k}(L, {first + max}, top, lenient)");

            sb.AppendLine($"                if ({string.Join(" && ", conds)})");
            sb.AppendLine("                {");
            var args = new List<string>();
            var outs = new List<(string Local, Conversion Conv)>();
            // Starts again from zero and must advance in step with the loop above, so that each
            // argument is read from the slot that was checked.
            j = 0;
            int n = 0;
            foreach (var p in o.Params)
            {
                string local = "a" + n++;
                if (p.ParamsElement != null)
                {
                    string et = p.ParamsElement.Type;
                    // When optional arguments are left out, argc can be below max: argc 1 and max
                    // 2 would give a length of -1, which is raised to 0.
                    sb.AppendLine($"                    var {local} = new {et}[global::System.Math.Max(0, argc - {max})];");
                    sb.AppendLine($"                    for (int i = 0; i < {local}.Length; i++) {local}[i] = {p.ParamsElement.Read($"{first + max} + i")};");
                    args.Add(local);
                    continue;
                }
                if (p.Symbol.RefKind == RefKind.Out)
                {
                    // Declared without a value, as the call itself assigns it.
                    sb.AppendLine($"                    {p.Conv.Type} {local};");
                    args.Add("out " + local);
                    outs.Add((local, p.Conv));
                    continue;
                }
                string read = p.Conv.Read((first + j).ToString());
                // The default applies only when the argument is absent; an explicit nil is counted
                // in argc and goes through the conversion.
                if (j >= req) read = $"argc > {j} ? {read} : {DefaultValue(p)}";
                sb.AppendLine($"                    {p.Conv.Type} {local} = {read};");
                // A ref parameter is both read as an argument and returned as a result, so it
                // needs a named local and a place in outs.
                if (p.Symbol.RefKind == RefKind.Ref)
                {
                    args.Add("ref " + local);
                    outs.Add((local, p.Conv));
                }
                else args.Add(local);
                j++;
            }
            string call;
            // The constructor case comes first; a given callee then takes precedence over the call
            // by method name.
            if (kind == CallKind.Constructor) call = $"new {m_typeName}({string.Join(", ", args)})";
            else if (callee != null) call = $"{callee}({string.Join(", ", args)})";
            else if (kind == CallKind.Static) call = $"{m_typeName}.{Id(o.Method.Name)}({string.Join(", ", args)})";
            else call = $"self.{Id(o.Method.Name)}({string.Join(", ", args)})";

            // The number returned to Lua must equal the number of values pushed. A method bool
            // TryGet(string key, out int value) has one out value and one return value, so it
            // returns 2.
            int results = outs.Count;
            if (kind == CallKind.Constructor)
            {
                sb.AppendLine($"                    var result = {call};");
                sb.AppendLine("                    Lua.PushObject(L, result);");
                results++;
            }
            else if (o.Return != null)
            {
                sb.AppendLine($"                    var result = {call};");
                sb.AppendLine($"                    {o.Return.Push("result")}");
                results++;
            }
            else sb.AppendLine($"                    {call};");
            // The results follow the return value in parameter order, with ref and out mixed as
            // declared.
            foreach (var (local, conv) in outs) sb.AppendLine($"                    {conv.Push(local)}");
            sb.AppendLine($"                    return {results};");
            sb.AppendLine("                }");
        }

        private static string DefaultValue(Param p)
        {
            var v = p.Symbol.ExplicitDefaultValue;
            string type = p.Conv.Type;
            // Covers both a null reference and a default struct value, as the symbol gives null
            // for either.
            if (v == null) return $"default({type})";
            // The NaN and infinity cases must stand before the general float and double cases,
            // whose text for them would not be a valid C# literal.
            switch (v)
            {
                case string s: return Literal(s);
                case bool b: return b ? "true" : "false";
                // Written as a number so that no character needs escaping: 'A' becomes a cast of
                // 65.
                case char c: return $"({type}){(int)c}";
                case float f when float.IsNaN(f): return "float.NaN";
                case float f when float.IsInfinity(f): return f > 0 ? "float.PositiveInfinity" : "float.NegativeInfinity";
                case double d when double.IsNaN(d): return "double.NaN";
                case double d when double.IsInfinity(d): return d > 0 ? "double.PositiveInfinity" : "double.NegativeInfinity";
                // The invariant culture keeps the decimal point a point on a machine that writes
                // 1,5. The R format keeps enough digits to read back the same value.
                case float f: return $"({type}){f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}f";
                case double d: return $"({type}){d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}d";
                case decimal m: return $"({type}){m.ToString(System.Globalization.CultureInfo.InvariantCulture)}m";
                // Integers and enum defaults come here, the latter as their underlying number. The
                // brackets are needed for negative values: (Mode)-1 would be parsed as a
                // subtraction.
                default: return $"({type})({System.Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)})";
            }
        }

        public static string Literal(string s) => SymbolDisplay.FormatLiteral(s, true);

        /// <summary>
        /// For text placed inside a literal that is already quoted. Backslashes go first, since the
        /// other order would double those added before the quotes.
        /// </summary>
        private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");

        public static string Id(string name) =>
            SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;
    }
}

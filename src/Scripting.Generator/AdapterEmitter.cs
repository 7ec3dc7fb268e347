/*
 * Builds the C# source of an adapter that lets the host call a Lua function through a typed
 * delegate. Emit asks Conversion for each parameter and the result, then prints a class whose
 * Invoke pushes the arguments, makes the call and reads the result back.
 */
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator
{
    /// <summary>Writes the class that wraps a Lua function as a delegate of one type.</summary>
    internal static class AdapterEmitter
    {
        /// <summary>
        /// Returns null when a parameter or the result has no conversion, so the caller must expect
        /// no source.
        /// </summary>
        public static string Emit(INamedTypeSymbol delegateType, string className, GeneratorContext ctx)
        {
            var invoke = delegateType.DelegateInvokeMethod;
            string dt = Conversion.Name(delegateType);
            var ps = invoke.Parameters.Select(p => (p, c: Conversion.For(p.Type, ctx))).ToList();
            var ret = invoke.ReturnsVoid ? null : Conversion.For(invoke.ReturnType, ctx);
            if (ps.Any(x => x.c == null) || (!invoke.ReturnsVoid && ret == null)) return null;
            string retType = invoke.ReturnsVoid ? "void" : Conversion.Name(invoke.ReturnType);

            var sb = new StringBuilder();
            sb.AppendLine($"internal sealed unsafe class {className} : global::Scripting.LuaCallback");
            sb.AppendLine("{");
            sb.AppendLine($"    private {className}(global::Scripting.LuaEnv env, int fn) : base(env, fn) {{ }}");
            sb.AppendLine();
            // The delegate is bound to the adapter instance, so its Target is a LuaCallback;
            // UIListenerSupport.Release finds script handlers by that.
            sb.AppendLine($"    public static global::System.Delegate Create(global::Scripting.LuaEnv env, int fn) => new {dt}(new {className}(env, fn).Invoke);");
            sb.AppendLine();
            string parameters = string.Join(", ", ps.Select((x, i) => $"{Conversion.Name(x.p.Type)} a{i}"));
            sb.AppendLine($"    public {retType} Invoke({parameters})");
            sb.AppendLine("    {");
            // When Begin refuses, the call ends quietly with the default result, before the try,
            // so End does not run.
            sb.AppendLine($"        if (!Begin(out nint L, out int top)) return{(ret == null ? "" : " default")};");
            sb.AppendLine("        try");
            sb.AppendLine("        {");
            // Arguments are pushed left to right under the names a0, a1 and so on, matching the
            // parameter list above.
            for (int i = 0; i < ps.Count; i++) sb.AppendLine($"            {ps[i].c.Push("a" + i)}");
            sb.AppendLine($"            CallPushed(L, top, {ps.Count}, {(ret == null ? 0 : 1)});");
            // A missing result becomes default, a fitting one is read from the stack top, and
            // another type throws.
            if (ret != null)
                sb.AppendLine($"            return NoResult(L, -1) ? default : {ret.Check("-1", "true")} ? ({retType}){ret.Read("-1")} : throw WrongResult(L, -1, typeof({dt}), \"{invoke.ReturnType.ToDisplayString()}\");");
            sb.AppendLine("        }");
            sb.AppendLine("        finally");
            sb.AppendLine("        {");
            sb.AppendLine("            End(L, top);");
            sb.AppendLine("        }");
            sb.AppendLine("    }");
            sb.AppendLine("}");
            return sb.ToString();
        }
    }
}

/*
 * Decides whether a method or constructor can be called from Lua and describes how each parameter
 * crosses. Overload.For returns either a filled Overload or null with a Skip that names the
 * reason. The dispatcher writer then uses Required, Max and Rank to test argument counts and to
 * choose the order in which overloads are tried.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator
{
    /// <summary>One parameter of a callable member, with how it crosses.</summary>
    internal sealed class Param
    {
        public IParameterSymbol Symbol;
        public Conversion Conv;
        public Conversion ParamsElement; // set for a params array
        /// <summary>
        /// An out parameter takes no Lua argument; ref and in parameters do.
        /// </summary>
        public bool Consumed => Symbol.RefKind != RefKind.Out;
        public bool Optional => Symbol.HasExplicitDefaultValue;
    }

    /// <summary>Why a method stays out of Lua: the warning and what it names.</summary>
    internal sealed class Skip
    {
        public Skip(DiagnosticDescriptor descriptor, string detail)
        {
            Descriptor = descriptor;
            Detail = detail;
        }

        public DiagnosticDescriptor Descriptor { get; }
        public string Detail { get; }

        public static Skip Type(ITypeSymbol t, string prefix = "") => new Skip(Warnings.TypeCannotCross, prefix + Warnings.Show(t));
    }

    /// <summary>One method or constructor of an overload group.</summary>
    internal sealed class Overload
    {
        public IMethodSymbol Method;
        public List<Param> Params = new List<Param>();
        public Conversion Return; // null for void and constructors
        /// <summary>
        /// Set by the dispatcher writer to the position in the group, which settles ties between
        /// equal ranks.
        /// </summary>
        public int Index;

        /// <summary>
        /// For f(int a, out int c, int b = 1, params string[] d), Required is 1 (a) and Max is 2 (a
        /// and b). The params array is counted in neither.
        /// </summary>
        public int Required => Params.Count(p => p.Consumed && !p.Optional && p.ParamsElement == null);
        public int Max => Params.Count(p => p.Consumed && p.ParamsElement == null);
        public bool HasParamsArray => Params.Any(p => p.ParamsElement != null);

        /// <summary>
        /// The sum over the parameters that take an argument; a lower sum is tried earlier.
        /// </summary>
        public int Rank => Params.Where(p => p.Consumed).Sum(p => p.ParamsElement != null ? 100 + p.ParamsElement.Rank : p.Conv.Rank);

        /// <summary>The overload for a method, or null (with the reason) when it cannot be called from Lua.</summary>
        public static Overload For(IMethodSymbol m, GeneratorContext ctx, out Skip skip)
        {
            skip = null;
            // A Lua call carries no type arguments, so a generic method is refused before its
            // signature is looked at.
            if (m.IsGenericMethod)
            {
                skip = new Skip(Warnings.GenericMethod, "");
                return null;
            }
            if (m.ReturnsByRef || m.ReturnsByRefReadonly)
            {
                skip = new Skip(Warnings.ByReference, "a ref return");
                return null;
            }
            var o = new Overload { Method = m };
            if (m.MethodKind != MethodKind.Constructor && !m.ReturnsVoid)
            {
                // Conversion.For gives null for a type that cannot cross, here and for the
                // parameters below.
                o.Return = Conversion.For(m.ReturnType, ctx);
                if (o.Return == null)
                {
                    skip = Skip.Type(m.ReturnType);
                    return null;
                }
            }
            foreach (var p in m.Parameters)
            {
                if (p.RefKind == RefKind.RefReadOnlyParameter)
                {
                    skip = new Skip(Warnings.ByReference, $"the ref readonly parameter '{p.Name}'");
                    return null;
                }
                var param = new Param { Symbol = p };
                if (p.IsParams)
                {
                    // Refuses a params collection that is not an array, and a params array of
                    // bytes.
                    if (!(p.Type is IArrayTypeSymbol arr) || arr.ElementType.SpecialType == SpecialType.System_Byte)
                    {
                        skip = Skip.Type(p.Type, "params ");
                        return null;
                    }
                    param.ParamsElement = Conversion.For(arr.ElementType, ctx);
                    if (param.ParamsElement == null)
                    {
                        skip = Skip.Type(p.Type, "params ");
                        return null;
                    }
                }
                // A params array needs a conversion for the array type too, although its arguments
                // are read one by one through ParamsElement.
                param.Conv = Conversion.For(p.Type, ctx);
                if (param.Conv == null)
                {
                    skip = Skip.Type(p.Type);
                    return null;
                }
                o.Params.Add(param);
            }
            return o;
        }
    }
}

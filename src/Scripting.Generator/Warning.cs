/*
 * Holds a diagnostic as strings and spans so that two runs' results can be compared by value. The
 * constructor copies what it needs from the descriptor and location, and ToDiagnostic rebuilds a
 * Diagnostic by looking the descriptor up by Id in Warnings.
 */
using System;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Scripting.Generator
{
    /// <summary>A build warning kept as plain data (symbols and locations do not survive between runs).</summary>
    internal sealed class Warning : IEquatable<Warning>
    {
        public Warning(DiagnosticDescriptor descriptor, Location location, params string[] args)
        {
            Id = descriptor.Id;
            Args = args;
            // Without a source location Path stays null, which ToDiagnostic turns into
            // Location.None.
            if (location != null && location.IsInSource)
            {
                Path = location.SourceTree?.FilePath;
                Span = location.SourceSpan;
                Lines = location.GetLineSpan().Span;
            }
        }

        public string Id { get; }
        public string[] Args { get; }
        public string Path { get; }
        public TextSpan Span { get; }
        public LinePositionSpan Lines { get; }

        public Diagnostic ToDiagnostic()
        {
            var location = Path == null ? Location.None : Location.Create(Path, Span, Lines);
            return Diagnostic.Create(Warnings.ById(Id), location, Args);
        }

        /// <summary>
        /// Arrays compare by reference, so the arguments are joined first; the separator keeps "a",
        /// "b" distinct from "ab".
        /// </summary>
        public bool Equals(Warning other) =>
            other != null && Id == other.Id && Path == other.Path && Span == other.Span && Lines == other.Lines &&
            string.Join("\u0001", Args) == string.Join("\u0001", other.Args);

        public override bool Equals(object obj) => Equals(obj as Warning);

        /// <summary>
        /// Path and Lines are left out, which only adds collisions: equal warnings still hash
        /// alike.
        /// </summary>
        public override int GetHashCode() => (Id + "\u0001" + string.Join("\u0001", Args)).GetHashCode() ^ Span.GetHashCode();
    }
}

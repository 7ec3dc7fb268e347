using System;
using System.Linq;

namespace Scripting.Generator
{
    /// <summary>
    /// One generated file and the lines it adds to the assembly's registration, kept as text so the
    /// pipeline can tell an unchanged file from a changed one.
    /// </summary>
    internal sealed class GeneratedUnit : IEquatable<GeneratedUnit>
    {
        public GeneratedUnit(string key, string hintName, string source, EquatableArray<string> registrations)
        {
            Key = key;
            HintName = hintName;
            Source = source;
            Registrations = registrations;
        }

        /// <summary>The bound type's full name: one unit per type in an assembly.</summary>
        public string Key { get; }
        public string HintName { get; }
        public string Source { get; }
        public EquatableArray<string> Registrations { get; }

        public bool Equals(GeneratedUnit other) =>
            other != null && Key == other.Key && HintName == other.HintName && Source == other.Source &&
            Registrations.Equals(other.Registrations);

        public override bool Equals(object obj) => Equals(obj as GeneratedUnit);

        public override int GetHashCode() => Key.GetHashCode() ^ Source.Length;
    }

    /// <summary>What one visible type (or one wanted delegate type) brings: its file, the delegate files it needs, its warnings.</summary>
    internal sealed class TypeResult : IEquatable<TypeResult>
    {
        public TypeResult(GeneratedUnit unit, EquatableArray<GeneratedUnit> delegates, EquatableArray<Warning> warnings)
        {
            Unit = unit;
            Delegates = delegates;
            Warnings = warnings;
        }

        /// <summary>The type's own file; null for a delegate type only read by the host.</summary>
        public GeneratedUnit Unit { get; }
        public EquatableArray<GeneratedUnit> Delegates { get; }
        public EquatableArray<Warning> Warnings { get; }

        public bool Equals(TypeResult other) =>
            other != null && Equals(Unit, other.Unit) && Delegates.Equals(other.Delegates) && Warnings.Equals(other.Warnings);

        public override bool Equals(object obj) => Equals(obj as TypeResult);

        public override int GetHashCode() => (Unit?.GetHashCode() ?? 0) ^ Delegates.Count() ^ Warnings.Count();
    }
}

/*
 * Wraps an immutable array so that two arrays with equal items in the same order compare equal.
 * Equality, hashing and enumeration go through Items, which turns the uninitialised array of a
 * default struct value into an empty one.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;

namespace Scripting.Generator
{
    /// <summary>An immutable array compared by its items, so the pipeline can tell an unchanged result.</summary>
    internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T> where T : IEquatable<T>
    {
        private readonly ImmutableArray<T> m_items;

        public EquatableArray(IEnumerable<T> items) => m_items = items == null ? ImmutableArray<T>.Empty : items.ToImmutableArray();

        public ImmutableArray<T> Items => m_items.IsDefault ? ImmutableArray<T>.Empty : m_items;

        public bool Equals(EquatableArray<T> other) => Items.SequenceEqual(other.Items);

        public override bool Equals(object obj) => obj is EquatableArray<T> other && Equals(other);

        public override int GetHashCode()
        {
            // Order counts, as in Equals: item hashes 1 and 2 give (17 * 31 + 1) * 31 + 2 = 16370.
            // A null item adds 0.
            int h = 17;
            foreach (var item in Items) h = h * 31 + (item == null ? 0 : item.GetHashCode());
            return h;
        }

        public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)Items).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

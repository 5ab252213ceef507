using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;

namespace WrapGen;

/// <summary>One file the generator writes, compared by value: the incremental pipeline hands an unchanged file
/// to the compiler as it was (no new source, no new syntax tree), so an edit that leaves a class's wrapper as it
/// was touches only the files that did change.</summary>
internal sealed class GeneratedFile : IEquatable<GeneratedFile>
{
    public readonly string name;
    public readonly string text;

    public GeneratedFile(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    public bool Equals(GeneratedFile? other) => other is not null && other.name == name && other.text == text;

    public override bool Equals(object? obj) => Equals(obj as GeneratedFile);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(name) ^ text.Length;
}

/// <summary>A list error, kept as values (a location holds on to its syntax tree, which must not outlive a run).</summary>
internal sealed class ListDiagnostic : IEquatable<ListDiagnostic>
{
    public readonly string path;
    public readonly string message;
    public readonly int start;
    public readonly int length;
    public readonly int line;

    public ListDiagnostic(string path, string message, int start, int length, int line)
    {
        this.path = path;
        this.message = message;
        this.start = start;
        this.length = length;
        this.line = line;
    }

    public bool Equals(ListDiagnostic? other) =>
        other is not null && other.path == path && other.message == message && other.start == start && other.length == length && other.line == line;

    public override bool Equals(object? obj) => Equals(obj as ListDiagnostic);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(message) ^ start;
}

/// <summary>An immutable array compared element by element (ImmutableArray compares by reference).</summary>
internal readonly struct ValueArray<T> : IEquatable<ValueArray<T>> where T : IEquatable<T>
{
    public readonly ImmutableArray<T> items;

    public ValueArray(IEnumerable<T> items)
    {
        this.items = items.ToImmutableArray();
    }

    public bool Equals(ValueArray<T> other) =>
        items.IsDefault ? other.items.IsDefault : !other.items.IsDefault && items.SequenceEqual(other.items);

    public override bool Equals(object? obj) => obj is ValueArray<T> other && Equals(other);

    public override int GetHashCode() => items.IsDefault ? 0 : items.Length;
}

/*
 * Carries one control's arrow-key settings as a value and compares them, with both operators and
 * the object overload going through the typed Equals, so equality has one definition to keep in
 * step with GetHashCode.
 */
namespace Kiln.UI;

/// <summary>How a selectable hands the selection on when the arrow keys move it.</summary>
public struct Navigation : IEquatable<Navigation>
{
    /// <summary>
    /// Automatic is the two axis bits together (1 + 2 = 3), so a bit test for either axis also
    /// matches it, while Explicit has a bit of its own.
    /// </summary>
    [Flags]
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Automatic = 3,
        Explicit = 4,
    }

    public Mode mode { get; set; }

    /// <summary>Horizontal or vertical only: moving past the last control comes round to the first.</summary>
    public bool wrapAround { get; set; }

    public Selectable? selectOnUp { get; set; }

    public Selectable? selectOnDown { get; set; }

    public Selectable? selectOnLeft { get; set; }

    public Selectable? selectOnRight { get; set; }

    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };

    /// <summary>
    /// Targets count as equal only when they are the same object; two unset targets match as well.
    /// </summary>
    public readonly bool Equals(Navigation other) =>
        mode == other.mode && wrapAround == other.wrapAround && ReferenceEquals(selectOnUp, other.selectOnUp) &&
        ReferenceEquals(selectOnDown, other.selectOnDown) && ReferenceEquals(selectOnLeft, other.selectOnLeft) &&
        ReferenceEquals(selectOnRight, other.selectOnRight);

    public override readonly bool Equals(object? obj) => obj is Navigation other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(mode, wrapAround, selectOnUp, selectOnDown, selectOnLeft, selectOnRight);

    public static bool operator ==(Navigation a, Navigation b) => a.Equals(b);

    public static bool operator !=(Navigation a, Navigation b) => !a.Equals(b);
}

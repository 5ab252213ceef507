/*
 * Holds four optional sprites from which Selectable picks by state, with equality built on sprite
 * identity; a null entry makes Selectable drop the image's override.
 */
namespace Kiln.UI;

/// <summary>The sprites a selectable's image shows in each state under a sprite-swap transition.</summary>
public struct SpriteState : IEquatable<SpriteState>
{
    public Sprite? highlightedSprite { get; set; }

    public Sprite? pressedSprite { get; set; }

    public Sprite? selectedSprite { get; set; }

    public Sprite? disabledSprite { get; set; }

    /// <summary>
    /// Compares instances, so two separate sprites with equal content differ, while two nulls
    /// match. The object overload and both operators defer to this method.
    /// </summary>
    public readonly bool Equals(SpriteState other) =>
        ReferenceEquals(highlightedSprite, other.highlightedSprite) && ReferenceEquals(pressedSprite, other.pressedSprite) &&
        ReferenceEquals(selectedSprite, other.selectedSprite) && ReferenceEquals(disabledSprite, other.disabledSprite);

    public override readonly bool Equals(object? obj) => obj is SpriteState other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(highlightedSprite, pressedSprite, selectedSprite, disabledSprite);

    public static bool operator ==(SpriteState a, SpriteState b) => a.Equals(b);

    public static bool operator !=(SpriteState a, SpriteState b) => !a.Equals(b);
}

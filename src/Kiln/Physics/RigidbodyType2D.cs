namespace Kiln;

/// <summary>How a 2D body moves.</summary>
public enum RigidbodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}

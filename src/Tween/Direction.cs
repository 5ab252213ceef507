namespace Tween;

/// <summary>Which way a tween plays: toward its end, toward its start, or the other way from where it is.</summary>
public enum Direction
{
    Reverse = -1,
    Toggle = 0,
    Forward = 1,
}

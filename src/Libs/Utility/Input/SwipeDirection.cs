namespace Zendrik.Utility.GenericUtilities;

/// <summary>Direction of a swipe in screen space (y up): <see cref="Up"/> is towards the top of the screen.</summary>
public enum SwipeDirection
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
}

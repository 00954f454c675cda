namespace Marlow.Shell.Gestures;

/// <summary>The direction of one gesture stroke; the readers produce only <see cref="None"/>, <see cref="Down"/> and <see cref="Up"/>.</summary>
public enum EnumInputDirection
{
    None = 0,
    Right = 1,
    Left = 2,
    Down = 3,
    Up = 4,
}

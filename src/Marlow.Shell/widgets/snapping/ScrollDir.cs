namespace Marlow.Shell.Widgets;

/// <summary>The axis along which a <see cref="CenterOnChildSnap"/> list scrolls.</summary>
public enum ScrollDir
{
    Horizontal = 0,
    Vertical = 1,
}

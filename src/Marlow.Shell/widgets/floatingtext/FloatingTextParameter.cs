using Marlow.Engine.Mathematics;

namespace Marlow.Shell.Widgets;

/// <summary>A free-form message for <see cref="FloatingTextManager.ShowText(FloatingTextParameter, Vector2)"/>, filled by scripts.</summary>
public sealed class FloatingTextParameter
{
    public string message = "MESSAGE";

    /// <summary>Added to the owner's position before it is turned into a screen point.</summary>
    public Vector2 localTextOffset = new(0f, 1f);

    public Color textColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    /// <summary>−1: the text's default size.</summary>
    public int fontSize = -1;

    public int crit;
}

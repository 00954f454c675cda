namespace Marlow.Shell.Widgets;

/// <summary>
/// Keeps a panel designed for <see cref="AspectScaler.baseScale"/> (height over width) inside a taller screen:
/// on its first frame, and when enabled on a screen whose ratio differs, it shrinks the object to (b, b, 1) with
/// b = baseScale ÷ (screen height ÷ screen width), only when the screen is taller than the design.
/// </summary>
public sealed class PinToScale : AspectScaler
{
    public override void ApplyScale()
    {
        if (baseScale < ReadScreen())
        {
            Fit();
        }
    }

    protected override void Start() => ApplyScale();
}

namespace Marlow.Shell.Widgets;

/// <summary>
/// Scales an object by the screen's shape against the design's <see cref="AspectScaler.baseScale"/> (height
/// over width): when enabled on a screen whose ratio differs, to (b, b, 1) with b = baseScale ÷ (screen height
/// ÷ screen width), so it grows on a wider screen and shrinks on a taller one.
/// </summary>
public sealed class ScaleToPin : AspectScaler
{
    public override void ApplyScale()
    {
        ReadScreen();
        Fit();
    }
}

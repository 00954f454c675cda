using Marlow.Engine.Tweening;
using Marlow.Engine.UI;

namespace Marlow.Shell.LuaBridge;

public static partial class Util
{
    /// <summary>Writes <paramref name="endValue"/> into the text over <paramref name="duration"/> seconds (see <see cref="Marlow.Engine.Tweening.TextTween"/>).</summary>
    public static Tween TextTween(Text target, string endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null) =>
        Tweens.Text(target, endValue, duration, richTextEnabled, scrambleMode, scrambleChars);
}

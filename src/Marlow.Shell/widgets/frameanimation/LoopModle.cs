namespace Marlow.Shell.Widgets;

/// <summary>How a <see cref="XuLieZhen"/> or <see cref="XuLieZhenSpriteRenderer"/> plays its sprites.</summary>
public enum LoopModle
{
    /// <summary>Once, stopping on the last sprite.</summary>
    NoLoop = 0,

    /// <summary>Over and over, from the loop index after the first run.</summary>
    CommonLoop = 1,

    /// <summary>Forward and back between the loop index and the last sprite, the end sprites shown twice.</summary>
    PingPang = 2,
}

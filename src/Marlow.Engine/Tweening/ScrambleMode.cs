namespace Marlow.Engine.Tweening;

/// <summary>What a text tween shows where its end text is not written yet.</summary>
public enum ScrambleMode
{
    /// <summary>The rest of the start text.</summary>
    None = 0,

    /// <summary>Random upper- and lower-case letters and digits.</summary>
    All = 1,

    Uppercase = 2,

    Lowercase = 3,

    Numerals = 4,

    /// <summary>Random characters of the tween's own set.</summary>
    Custom = 5,
}

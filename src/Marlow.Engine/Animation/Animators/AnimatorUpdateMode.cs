namespace Marlow.Engine.Animation.Animators;

/// <summary>Which time an animator plays on.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>The frame's scaled time.</summary>
    Normal = 0,

    /// <summary>The frame's time without the time scale (menus that run while the game is paused).</summary>
    UnscaledTime = 2,
}

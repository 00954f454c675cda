namespace Marlow.Engine.Input;

/// <summary>What a finger did since the previous frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,

    /// <summary>The finger moved.</summary>
    Moved,

    /// <summary>The finger is on the screen and did not move.</summary>
    Stationary,

    /// <summary>The finger was lifted.</summary>
    Ended,

    /// <summary>The system took the touch away (focus lost).</summary>
    Canceled,
}

/// <summary>Where a touch comes from.</summary>
public enum TouchType
{
    /// <summary>A finger on a touch screen.</summary>
    Direct,

    /// <summary>The left mouse button standing in for a finger on the desktop.</summary>
    Simulated,
}

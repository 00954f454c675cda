namespace Marlow.Engine.Animation.Legacy;

/// <summary>What an animation does at its end.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode (for a clip: <see cref="Once"/>).</summary>
    Default = 0,

    /// <summary>Plays once; at the end it stops and goes back to its start.</summary>
    Once = 1,

    Loop = 2,

    /// <summary>Forwards, backwards, forwards...</summary>
    PingPong = 4,

    /// <summary>Plays once and holds its last pose, still playing.</summary>
    ClampForever = 8,
}

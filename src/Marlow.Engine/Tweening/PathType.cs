namespace Marlow.Engine.Tweening;

/// <summary>How a path joins its points.</summary>
public enum PathType
{
    /// <summary>Straight lines from point to point.</summary>
    Linear = 0,

    /// <summary>A smooth curve through every point (Catmull-Rom; the end points stand in for their missing neighbours).</summary>
    CatmullRom = 1,
}

/// <summary>
/// How an object moved along a path is turned when it is asked to face the way it goes
/// (<see cref="PathTween.SetOrientToPath"/>); without that it keeps its rotation whatever the mode.
/// </summary>
public enum PathMode
{
    /// <summary>Not turned.</summary>
    Ignore = 0,

    /// <summary>Its forward axis points along the path (world up kept up where it can be).</summary>
    Full3D = 1,

    /// <summary>Its right axis points along the path, turning about z only (for 2D scenes seen from the front).</summary>
    Sidescroller2D = 2,
}

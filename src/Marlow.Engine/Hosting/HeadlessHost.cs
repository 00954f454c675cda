namespace Marlow.Engine.Hosting;

/// <summary>
/// The frame loop without a window, for tests and servers: by default it starts a fresh world and every frame
/// advances time by the same step, so runs are repeatable; with the real clock it paces frames to
/// <see cref="Timing.Time.TargetFrameRate"/>. The first camera, sprite or canvas draws headless at the
/// screen's size unless a back end is attached.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    /// <summary>A deterministic host: each frame advances time by <paramref name="frameStep"/> seconds.</summary>
    public HeadlessHost(float frameStep = 1f / 60f, bool freshWorld = true)
        : base(frameStep, freshWorld)
    {
    }

    private HeadlessHost(bool freshWorld)
        : base(freshWorld)
    {
    }

    /// <summary>A host on the real clock, paced to the target frame rate.</summary>
    public static new HeadlessHost WithRealClock(bool freshWorld = true) => new(freshWorld);
}

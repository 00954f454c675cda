namespace Marlow.Engine.Rendering.Headless;

/// <summary>When the headless back end turns recorded draws into pixels.</summary>
public enum HeadlessRasterMode
{
    /// <summary>Draws are recorded and only rasterised when a frame is captured (nobody looks otherwise).</summary>
    OnCapture,

    /// <summary>Every draw is rasterised at once, as a window would.</summary>
    EveryDraw,
}

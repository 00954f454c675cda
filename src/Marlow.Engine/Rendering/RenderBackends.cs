using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.Rendering.Window;

namespace Marlow.Engine.Rendering;

/// <summary>The one way to open a back end: the window, or the headless surface at the window's size off-screen.</summary>
public static class RenderBackends
{
    /// <summary>
    /// Opens the window (<see cref="RaylibRenderBackend.Open"/>: throws <see cref="DisplayUnavailableException"/>
    /// or <see cref="WindowBackendException"/>) or, <paramref name="headless"/>, a surface of
    /// <see cref="WindowOptions.HeadlessSize"/>.
    /// </summary>
    public static IRenderBackend Open(WindowOptions window, bool headless)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (!headless)
        {
            return RaylibRenderBackend.Open(window);
        }

        var (width, height) = window.HeadlessSize;
        return new HeadlessRenderBackend(width, height);
    }
}

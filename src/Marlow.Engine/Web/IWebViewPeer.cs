namespace Marlow.Engine.Web;

/// <summary>
/// One native web view in a window of its own over the game. Methods are called on the main thread and
/// return at once: the work is handed to the web engine's thread, and its outcome comes back as
/// <see cref="WebViewEvent"/>s through the sink given at creation (on that thread).
/// </summary>
public interface IWebViewPeer : IDisposable
{
    /// <summary>
    /// Places the view: (<paramref name="x"/>, <paramref name="y"/>) is its top-left corner from the top-left
    /// of the game's drawable area, which lies at (<paramref name="originX"/>, <paramref name="originY"/>) on the
    /// screen; all in window coordinates. A view in a window of its own uses the sum, a child view the offset.
    /// </summary>
    void SetFrame(int originX, int originY, int x, int y, int width, int height);

    void SetVisible(bool visible);

    void LoadUrl(string url);

    /// <summary>Shows HTML text; relative links resolve against <paramref name="baseUrl"/>.</summary>
    void LoadHtml(string html, string? baseUrl);

    /// <summary>Runs JavaScript in the page; its result (as text, JSON for objects) or error comes back with <paramref name="id"/>.</summary>
    void EvaluateScript(string script, long id);

    void Reload();

    void Stop();

    void GoBack();

    void GoForward();
}

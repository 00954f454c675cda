namespace Marlow.Engine.Rendering;

/// <summary>
/// One stage of drawing a frame (the world, then the canvases). Passes register once per process with
/// <see cref="RenderHost.AddPass"/> and draw in <see cref="Order"/>.
/// </summary>
internal interface IRenderPass
{
    int Order { get; }

    /// <summary>Runs before anything is drawn in a frame, and whenever the frame's content is needed early.</summary>
    void Prepare(RenderFrame frame)
    {
    }

    void Draw(RenderFrame frame);
}

/// <summary>What a pass draws with in one frame.</summary>
internal sealed class RenderFrame(RenderHost host)
{
    public RenderHost Host { get; } = host;

    public IRenderBackend Backend => Host.Backend;

    public int Width => Host.Backend.ScreenWidth;

    public int Height => Host.Backend.ScreenHeight;

    public TextureCache Textures => Host.Textures;

    public DrawBatcher Batcher { get; } = new();

    /// <summary>The frame's lights, taken before the first pass draws.</summary>
    public FrameLighting Lighting { get; } = new();

    /// <summary>Draw calls of the frame so far.</summary>
    public int DrawCalls { get; set; }
}

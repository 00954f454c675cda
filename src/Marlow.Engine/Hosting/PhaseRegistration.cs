namespace Marlow.Engine.Hosting;

/// <summary>A hook added with <see cref="EngineLoop.AddPhase"/>; dispose it to remove the hook.</summary>
public sealed class PhaseRegistration : IDisposable
{
    internal PhaseRegistration(FramePhase phase, Action action, int order, long sequence)
    {
        Phase = phase;
        Action = action;
        Order = order;
        Sequence = sequence;
    }

    public FramePhase Phase { get; }

    public int Order { get; }

    internal Action Action { get; }

    internal long Sequence { get; }

    public bool IsRemoved { get; private set; }

    /// <summary>The world was reset and dropped every hook.</summary>
    internal void MarkRemoved() => IsRemoved = true;

    public void Dispose()
    {
        if (!IsRemoved)
        {
            IsRemoved = true;
            EngineLoop.RemovePhase(this);
        }
    }
}

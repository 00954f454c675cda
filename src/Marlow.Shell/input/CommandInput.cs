namespace Marlow.Shell.Gestures;

/// <summary>One stroke of a gesture: its direction (<see cref="EnumInputDirection.None"/> until the stroke ends) and when it began.</summary>
public sealed class CommandInput
{
    /// <summary>A stroke older than this is forgotten; the mouse's whole sequence must fit in it too.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(2);

    private readonly TimeProvider _time;

    public CommandInput(EnumInputDirection dir)
        : this(dir, TimeProvider.System)
    {
    }

    public CommandInput(EnumInputDirection dir, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
        InputDir = dir;
        dt = time.GetLocalNow().DateTime;
    }

    public EnumInputDirection InputDir { get; set; }

    /// <summary>Local wall-clock time when the stroke began.</summary>
    public DateTime dt { get; set; }

    /// <summary>Whether more than two seconds have passed since the stroke began.</summary>
    public bool Expire() => _time.GetLocalNow().DateTime - dt > Lifetime;

    /// <inheritdoc cref="Expire"/>
    public bool Timeout() => Expire();
}

namespace Marlow.Engine.Animation.Skeletal;

/// <summary>A user-defined event keyed into an animation: its name, the time it fires at, and its three values.</summary>
public sealed class EventData
{
    public EventData(string name, float time, int intValue = 0, float floatValue = 0f, string stringValue = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(time);
        Name = name;
        Time = time;
        Int = intValue;
        Float = floatValue;
        String = stringValue ?? "";
    }

    public string Name { get; }

    /// <summary>Seconds from the animation's start.</summary>
    public float Time { get; }

    public int Int { get; }

    public float Float { get; }

    public string String { get; }
}

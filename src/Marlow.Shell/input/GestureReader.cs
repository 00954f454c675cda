using Marlow.Engine.Mathematics;

namespace Marlow.Shell.Gestures;

/// <summary>
/// What the touch and the mouse gesture readers share: the stroke in progress, the configured sequence and
/// the strokes entered so far. A plain object driven by one call per frame.
/// </summary>
public abstract class GestureReader
{
    /// <summary>The scene the gestures work in (the lobby).</summary>
    public const string SceneName = "MainGame";

    private readonly TimeProvider _time;

    /// <summary>Whether a stroke is in progress (the touch path sets it but does not read it).</summary>
    public bool isPress;

    /// <summary>Angle of the stroke's start position seen from the screen origin (not read afterwards).</summary>
    public float preAngle;

    /// <summary>Where the stroke began.</summary>
    public Vector3 prePos;

    /// <summary>The stroke's angle, in degrees.</summary>
    public float turnAngle;

    public float turnAngleDelta;

    /// <summary>The configured sequence; empty turns the gesture off.</summary>
    public List<EnumInputDirection> CommandList;

    /// <summary>The strokes entered so far, oldest first.</summary>
    public List<CommandInput> list = [];

    protected GestureReader(IEnumerable<EnumInputDirection> sequence, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(time);
        CommandList = [.. sequence];
        _time = time;
    }

    /// <summary>One poll; the time step is not used.</summary>
    public void OnUpdate(float detlaTime) => UserInput();

    public abstract void UserInput();

    /// <summary>Whether the strokes entered may open the panel.</summary>
    public abstract bool VerifyCommand();

    /// <summary>Whether every stroke entered has the direction of the configured sequence at its index.</summary>
    protected bool MatchesSequence()
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (i >= CommandList.Count || list[i].InputDir != CommandList[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Records the start of a stroke at <paramref name="start"/>, forgetting strokes older than two seconds first.</summary>
    protected void BeginStroke(Vector3 start)
    {
        preAngle = GestureAngle.Of(Vector3.Zero, start);
        prePos = start;
        isPress = true;
        CheckTimeout();
        CreateCommand();
    }

    private void CreateCommand() => list.Add(new CommandInput(EnumInputDirection.None, _time));

    private void CheckTimeout() => list.RemoveAll(c => c.Timeout());
}

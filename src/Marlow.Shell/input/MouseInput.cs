using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Scenes;
using EngineInput = Marlow.Engine.Input.Input;

namespace Marlow.Shell.Gestures;

/// <summary>
/// The two-button gesture of the lobby on a desktop: each stroke made with the primary and the secondary
/// button held, more than 100 pixels upwards or downwards, is one direction; when the strokes entered
/// within two seconds match the configured sequence, the hidden panel opens. Silent except for a wrong
/// sequence. A plain object polled once per frame.
/// </summary>
public sealed class MouseInput
{
    private const float MinimumDistance = 100f;

    private readonly TimeProvider _time;

    /// <summary>Whether a stroke is in progress.</summary>
    public bool isPress;

    /// <summary>Angle of the pointer's start position seen from the screen origin (not read afterwards).</summary>
    public float preAngle;

    /// <summary>Where the pointer was when the stroke began.</summary>
    public Vector3 prePos;

    /// <summary>The stroke's angle, in degrees.</summary>
    public float turnAngle;

    public float turnAngleDelta;

    /// <summary>The configured sequence; empty turns the gesture off.</summary>
    public List<EnumInputDirection> CommandList;

    /// <summary>The strokes entered so far, oldest first.</summary>
    public List<CommandInput> list = [];

    /// <summary>A reader of the sequence in the setting <see cref="GestureSequences.MouseSetting"/>.</summary>
    public MouseInput()
        : this(GestureSequences.Mouse(Settings.Current), TimeProvider.System)
    {
    }

    public MouseInput(IEnumerable<EnumInputDirection> sequence, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(time);
        CommandList = [.. sequence];
        _time = time;
    }

    /// <summary>One poll; the time step is not used.</summary>
    public void OnUpdate(float detlaTime) => UserInput();

    public void UserInput()
    {
        if (CommandList.Count == 0)
        {
            return;
        }

        if (EngineInput.GetMouseButton(0) && EngineInput.GetMouseButton(1))
        {
            if (!isPress && SceneManager.ActiveSceneName == TouchInput.SceneName)
            {
                var pointer = EngineInput.MousePosition;
                preAngle = GestureAngle.Of(Vector3.Zero, pointer);
                prePos = pointer;
                isPress = true;
                CheckTimeout();
                CreateCommand();
            }

            return;
        }

        if (!isPress)
        {
            return;
        }

        var position = EngineInput.MousePosition;
        turnAngle = GestureAngle.Of(position, prePos);
        var dist = Vector3.Distance(position, prePos);
        if (list.Count > 0)
        {
            var last = list[^1];
            if (last.Expire())
            {
                list.Clear();
            }
            else
            {
                last.InputDir = GetDir(turnAngle, dist);
            }

            if (last.InputDir == EnumInputDirection.None)
            {
                list.Clear();
            }
            else if (list.Count == CommandList.Count)
            {
                if (VerifyCommand())
                {
                    list.Clear();
                    HiddenPanel.Open(list);
                    isPress = false;
                    return;
                }

                Log.Info("输入失败");
                list.Clear();
            }
            else if (list.Count < CommandList.Count)
            {
                isPress = false;
                return;
            }
            else
            {
                list.Clear();
            }
        }

        isPress = false;
    }

    /// <summary>
    /// Whether every stroke entered has the direction of the configured sequence at its index, and the
    /// first and the last stroke began at most two seconds apart.
    /// </summary>
    public bool VerifyCommand()
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (i >= CommandList.Count || list[i].InputDir != CommandList[i])
            {
                return false;
            }
        }

        return list.Count == 0 || list[^1].dt - list[0].dt <= CommandInput.Lifetime;
    }

    private void CreateCommand() => list.Add(new CommandInput(EnumInputDirection.None, _time));

    private void CheckTimeout() => list.RemoveAll(c => c.Timeout());

    /// <summary>Up for 260..290 degrees, Down for 70..100 (inclusive), when the stroke is longer than 100 pixels.</summary>
    private static EnumInputDirection GetDir(float angle, float dist) =>
        dist <= MinimumDistance ? EnumInputDirection.None
        : angle is >= 260f and <= 290f ? EnumInputDirection.Up
        : angle is >= 70f and <= 100f ? EnumInputDirection.Down
        : EnumInputDirection.None;
}

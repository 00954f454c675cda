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
public sealed class MouseInput : GestureReader
{
    private const float MinimumDistance = 100f;

    /// <summary>A reader of the sequence in the setting <see cref="GestureSequences.MouseSetting"/>.</summary>
    public MouseInput()
        : this(GestureSequences.Mouse(Settings.Current), TimeProvider.System)
    {
    }

    public MouseInput(IEnumerable<EnumInputDirection> sequence, TimeProvider time)
        : base(sequence, time)
    {
    }

    /// <summary>One frame: a stroke begins when both buttons are held in the lobby, and ends when either is released.</summary>
    public override void UserInput()
    {
        if (CommandList.Count == 0)
        {
            return;
        }

        if (EngineInput.GetMouseButton(0) && EngineInput.GetMouseButton(1))
        {
            if (!isPress && SceneManager.ActiveSceneName == SceneName)
            {
                BeginStroke(EngineInput.MousePosition);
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
    public override bool VerifyCommand() =>
        MatchesSequence() && (list.Count == 0 || list[^1].dt - list[0].dt <= CommandInput.Lifetime);

    /// <summary>Up for 260..290 degrees, Down for 70..100 (inclusive), when the stroke is longer than 100 pixels.</summary>
    private static EnumInputDirection GetDir(float angle, float dist) =>
        dist <= MinimumDistance ? EnumInputDirection.None
        : angle is >= 260f and <= 290f ? EnumInputDirection.Up
        : angle is >= 70f and <= 100f ? EnumInputDirection.Down
        : EnumInputDirection.None;
}

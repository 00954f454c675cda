using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Scenes;
using EngineInput = Marlow.Engine.Input.Input;
using TouchPhase = Marlow.Engine.Input.TouchPhase;

namespace Marlow.Shell.Gestures;

/// <summary>
/// The two-finger gesture of the lobby: each two-finger stroke of more than 500 pixels upwards or
/// downwards is one direction; when the strokes entered (none older than two seconds when the next
/// begins) match the configured sequence, the hidden panel opens. Every step is a log line. A plain
/// object polled once per frame by the boot component.
/// </summary>
public sealed class TouchInput : GestureReader
{
    private const float MinimumDistance = 500f;

    /// <summary>Stroke angle of the second finger, measured from the first finger's start, in degrees.</summary>
    public float turnAngle2;

    /// <summary>A reader of the sequence in the setting <see cref="GestureSequences.TouchSetting"/>.</summary>
    public TouchInput()
        : this(GestureSequences.Touch(Settings.Current), TimeProvider.System)
    {
    }

    public TouchInput(IEnumerable<EnumInputDirection> sequence, TimeProvider time)
        : base(sequence, time)
    {
    }

    /// <summary>One frame: a stroke begins when either of exactly two fingers touches, and ends when either lifts.</summary>
    public override void UserInput()
    {
        if (CommandList.Count == 0 || EngineInput.TouchCount != 2 || SceneManager.ActiveSceneName != SceneName)
        {
            return;
        }

        var first = EngineInput.GetTouch(0);
        var second = EngineInput.GetTouch(1);
        if (first.Phase == TouchPhase.Began || second.Phase == TouchPhase.Began)
        {
            BeginStroke(new Vector3(first.Position.X, first.Position.Y, 0f));
            Log.Info("创建命令");
        }

        if (first.Phase != TouchPhase.Ended && second.Phase != TouchPhase.Ended)
        {
            return;
        }

        var firstAt = new Vector3(first.Position.X, first.Position.Y, 0f);
        turnAngle = GestureAngle.Of(firstAt, prePos);
        turnAngle2 = GestureAngle.Of(new Vector3(second.Position.X, second.Position.Y, 0f), prePos);
        Log.Info("旋转角度:" + Text(turnAngle));
        Log.Info("旋转角度2:" + Text(turnAngle2));
        if (list.Count == 0)
        {
            return;
        }

        var last = list[^1];
        if (last.Expire())
        {
            list.Clear();
            Log.Info("超时删除");
            return;
        }

        var dist = Vector3.Distance(firstAt, prePos);
        var dir = GetDir(turnAngle, dist);
        if (dir == EnumInputDirection.None)
        {
            dir = GetDir(turnAngle2, dist);
        }

        last.InputDir = dir;
        if (dir == EnumInputDirection.None)
        {
            list.Clear();
            Log.Info("指令输入错误");
            return;
        }

        if (list.Count == CommandList.Count)
        {
            Log.Info("数量相等开始验证");
            if (VerifyCommand())
            {
                Log.Info("输入成功");
                list.Clear();
                HiddenPanel.Open(list);
            }
            else
            {
                Log.Info("输入失败");
                list.Clear();
            }
        }
        else if (list.Count > CommandList.Count)
        {
            Log.Info("超过指令上限");
            list.Clear();
        }
    }

    /// <summary>Whether every stroke entered has the direction of the configured sequence at its index.</summary>
    public override bool VerifyCommand() => MatchesSequence();

    internal static string Text(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Up for 235..295 degrees, Down for 55..115 (inclusive), when the stroke is longer than 500 pixels.</summary>
    private static EnumInputDirection GetDir(float angle, float dist)
    {
        Log.Info("================== angle:" + Text(angle));
        if (dist <= MinimumDistance)
        {
            return EnumInputDirection.None;
        }

        if (angle is >= 235f and <= 295f)
        {
            Log.Info("Up");
            return EnumInputDirection.Up;
        }

        if (angle is >= 55f and <= 115f)
        {
            Log.Info("Down");
            return EnumInputDirection.Down;
        }

        return EnumInputDirection.None;
    }
}

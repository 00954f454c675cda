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
public sealed class TouchInput
{
    /// <summary>The scene the gesture works in (the lobby).</summary>
    public const string SceneName = "MainGame";

    private const float MinimumDistance = 500f;

    private readonly TimeProvider _time;

    /// <summary>Set when a stroke begins (not read by the touch path).</summary>
    public bool isPress;

    /// <summary>Angle of the first finger's start position seen from the screen origin (not read afterwards).</summary>
    public float preAngle;

    /// <summary>Start position of the first finger (z = 0).</summary>
    public Vector3 prePos;

    /// <summary>Stroke angle of the first finger, in degrees.</summary>
    public float turnAngle;

    /// <summary>Stroke angle of the second finger, measured from the first finger's start, in degrees.</summary>
    public float turnAngle2;

    public float turnAngleDelta;

    /// <summary>The configured sequence; empty turns the gesture off.</summary>
    public List<EnumInputDirection> CommandList;

    /// <summary>The strokes entered so far, oldest first.</summary>
    public List<CommandInput> list = [];

    /// <summary>A reader of the sequence in the setting <see cref="GestureSequences.TouchSetting"/>.</summary>
    public TouchInput()
        : this(GestureSequences.Touch(Settings.Current), TimeProvider.System)
    {
    }

    public TouchInput(IEnumerable<EnumInputDirection> sequence, TimeProvider time)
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
        if (CommandList.Count == 0 || EngineInput.TouchCount != 2 || SceneManager.ActiveSceneName != SceneName)
        {
            return;
        }

        var first = EngineInput.GetTouch(0);
        var second = EngineInput.GetTouch(1);
        if (first.Phase == TouchPhase.Began || second.Phase == TouchPhase.Began)
        {
            var start = new Vector3(first.Position.X, first.Position.Y, 0f);
            preAngle = GestureAngle.Of(Vector3.Zero, start);
            prePos = start;
            isPress = true;
            CheckTimeout();
            CreateCommand();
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
    public bool VerifyCommand()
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

    internal static string Text(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void CreateCommand() => list.Add(new CommandInput(EnumInputDirection.None, _time));

    private void CheckTimeout() => list.RemoveAll(c => c.Timeout());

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

/*
 * Plays two-finger strokes into a headless world and checks the touch reader's list, log lines and
 * panels. A command enters the list when two fingers go down, and gets its direction when the
 * stroke ends; a stroke that names none, or lasts too long, clears the list. Once the list is as
 * long as the reader's sequence, the two are compared, and a match opens a panel. The log texts
 * are compared literally, so changing one in the reader breaks tests here.
 */
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;
using Marlow.Shell.Gestures;
using static Marlow.Shell.Gestures.EnumInputDirection;
using EnginePhase = Marlow.Engine.Input.Device.TouchPhase;

namespace Marlow.Shell.Tests.Gestures;

/// <summary>The two-finger gesture, played with synthetic touches on a headless screen.</summary>
[Collection(RunAlone.Name)]
public sealed class TouchGestureTests : IDisposable
{
    private readonly GestureWorld _world = new();
    private readonly TouchInput _reader;

    public TouchGestureTests() => _reader = _world.TouchReader(Up, Up, Down);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Degrees, length, expected direction. 240 to 290 degrees count as Up while 230 and 300 don't;
    /// 90 and 100 count as Down while 50 and 120 don't. The last two rows have good angles but only
    /// 400 of the more than 500 pixels needed.
    /// </summary>
    public static TheoryData<float, float, EnumInputDirection> OneStroke => new()
    {
        { 270, 600, Up },
        { 240, 600, Up },
        { 230, 600, None },
        { 290, 600, Up },
        { 300, 600, None },
        { 90, 600, Down },
        { 100, 600, Down },
        { 50, 600, None },
        { 120, 600, None },
        { 270, 400, None },
        { 90, 400, None },
    };

    [Theory]
    [MemberData(nameof(OneStroke))]
    public void A_stroke_longer_than_500_pixels_in_an_angle_range_is_a_direction_and_any_other_clears_the_list(float degrees, float length, EnumInputDirection expected)
    {
        _world.TwoFingerStroke(GestureWorld.Move(degrees, length));

        // The command is logged even for a stroke that is rejected later, because it is made
        // before the direction is known.
        Assert.Contains("创建命令", _world.Infos);
        if (expected == None)
        {
            Assert.Empty(_reader.list);
            Assert.Contains("指令输入错误", _world.Infos);
        }
        else
        {
            Assert.Equal([expected], _reader.list.Select(c => c.InputDir));
            Assert.Contains(expected.ToString(), _world.Infos);
        }

        Assert.Contains(_world.Infos, l => l.StartsWith("================== angle:", StringComparison.Ordinal));
        Assert.Empty(_world.Panels());
    }

    [Fact]
    public void The_second_fingers_angle_counts_when_the_first_fingers_names_no_direction()
    {
        // The first finger moves 600 pixels at 230 degrees; the second ends straight above the first one's start.
        var move = GestureWorld.Move(230, 600);
        var start = GestureWorld.Centred(move);
        // The second finger ends 300 pixels above the first one's start, which gives 270 degrees.
        // Measured from its own start, 120 pixels to the right, it would be about 292, so the
        // logged 270 shows that both angles refer to the first finger's start.
        _world.Fingers([start, start + new Vector2(120, 0)], [start + move, start + new Vector2(0, 300)]);

        Assert.Equal([Up], _reader.list.Select(c => c.InputDir));
        Assert.Contains(_world.Infos, l => l.StartsWith("旋转角度2:270", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void One_or_three_fingers_do_nothing(int fingers)
    {
        var starts = Enumerable.Range(0, fingers).Select(i => new Vector2(200 + 120 * i, 300)).ToArray();
        // Each finger goes 700 pixels straight up, which would be long enough for an Up, so the
        // number of fingers is what stops it.
        _world.Fingers(starts, starts.Select(s => s + new Vector2(0, 700)).ToArray());

        Assert.Empty(_reader.list);
        Assert.DoesNotContain("创建命令", _world.Infos);
    }

    [Fact]
    public void In_another_scene_nothing_happens()
    {
        _world.EnterScene("Arena");
        _world.TwoFingerStroke(GestureWorld.Move(270, 600));

        Assert.Empty(_reader.list);
        Assert.DoesNotContain("创建命令", _world.Infos);
    }

    [Fact]
    public void The_whole_sequence_opens_the_panel_whose_button_closes_it_and_empties_the_list()
    {
        Strokes(Up, Up, Down);

        // The filter keeps the order of the log, so this shows one comparison, then one success,
        // and no failure.
        Assert.Equal(["数量相等开始验证", "输入成功"], _world.Infos.Where(l => l is "数量相等开始验证" or "输入成功" or "输入失败"));
        var panel = Assert.Single(_world.Panels());
        Assert.Empty(_reader.list);

        // A stroke begun after the panel opened is forgotten when the panel closes.
        Strokes(Up);
        // The reader goes on collecting strokes while the panel is open; without this check the
        // empty list after the click would prove nothing.
        Assert.Single(_reader.list);
        _world.Click(panel.Transform.Find("Canvas/BtnUrl")!.SceneObject.GetComponent<Button>()!);

        Assert.True(panel.IsDestroyed);
        Assert.Empty(_world.Panels());
        Assert.Empty(_reader.list);
    }

    [Fact]
    public void A_wrong_sequence_fails_and_clears_the_list()
    {
        // Three strokes reach the length of Up, Up, Down, so the comparison runs and fails at the
        // second one.
        Strokes(Up, Down, Down);

        Assert.Contains("输入失败", _world.Infos);
        Assert.DoesNotContain("输入成功", _world.Infos);
        Assert.Empty(_reader.list);
        Assert.Empty(_world.Panels());
    }

    [Fact]
    public void A_stroke_held_longer_than_two_seconds_clears_the_list()
    {
        Strokes(Up);
        // The late stroke also takes the good Up before it out of the list.
        _world.TwoFingerStroke(GestureWorld.Move(270, 600), secondsDown: 2.5);

        Assert.Contains("超时删除", _world.Infos);
        Assert.Empty(_reader.list);
    }

    [Fact]
    public void Strokes_older_than_two_seconds_are_dropped_when_the_next_begins()
    {
        Strokes(Up, Up);
        // The clock moves between strokes, so the two earlier ones were in time themselves and are
        // dropped for their age alone.
        _world.Clock.Advance(TimeSpan.FromSeconds(2.5));
        Strokes(Down);

        // Only the last stroke is left: one of three, so no verification yet.
        Assert.Equal([Down], _reader.list.Select(c => c.InputDir));
        Assert.Empty(_world.Panels());
    }

    [Fact]
    public void One_command_more_than_the_sequence_clears_the_list()
    {
        // Two strokes whose end the reader never sees (a third finger was down when they lifted) leave their
        // commands in the list, so the next finished stroke is the fourth.
        Strokes(Up);
        // The list then holds one finished and two unfinished commands. That is already three, but
        // the comparison waits for the end of a stroke; the last one makes it four, above the
        // sequence's three.
        UnfinishedStroke();
        UnfinishedStroke();
        Strokes(Up);

        Assert.Contains("超过指令上限", _world.Infos);
        Assert.DoesNotContain("数量相等开始验证", _world.Infos);
        Assert.Empty(_reader.list);
        Assert.Empty(_world.Panels());
    }

    [Fact]
    public void The_readers_sequences_come_from_the_settings_and_a_broken_one_turns_the_gesture_off()
    {
        // This world is made after the fixture's own, and the readers created below without
        // arguments take their sequences from its settings.
        using var world = new GestureWorld("""{ "shell": { "input": { "touchSequence": "down, UP", "mouseSequence": "Up,Sideways" } } }""");

        Assert.Equal([Down, Up], new TouchInput().CommandList);
        // One unknown name empties the whole mouse sequence, its valid Up included, while the
        // touch sequence beside it stays in use.
        Assert.Empty(new MouseInput().CommandList);
        Assert.Contains(world.World.Lines(Engine.Diagnostics.LogLevel.Warning), l => l.StartsWith("shell.input.mouseSequence 'Up,Sideways' names 'Sideways'", StringComparison.Ordinal));
    }

    /// <summary>
    /// A direction other than Up is played as Down. 600 pixels is above the limit of 500.
    /// </summary>
    private void Strokes(params EnumInputDirection[] directions)
    {
        foreach (var direction in directions)
        {
            _world.TwoFingerStroke(GestureWorld.Move(direction == Up ? 270 : 90, 600));
        }
    }

    /// <summary>
    /// Leaves a command without a direction in the list. The first frame sees two fingers and makes
    /// the command; the next sees three, so the reader no longer has a two-finger stroke to follow.
    /// The three then lift in the same frame, so no moment with just two fingers is left in which
    /// the stroke could end. The order of events and frames matters here.
    /// </summary>
    private void UnfinishedStroke()
    {
        var backend = _world.Backend;
        backend.EnqueueInput(new Engine.Input.Device.TouchInputEvent(1, EnginePhase.Began, 200, 900));
        backend.EnqueueInput(new Engine.Input.Device.TouchInputEvent(2, EnginePhase.Began, 320, 900));
        _world.Frame();
        backend.EnqueueInput(new Engine.Input.Device.TouchInputEvent(3, EnginePhase.Began, 440, 900));
        _world.Frame();
        foreach (var id in new[] { 1, 2, 3 })
        {
            backend.EnqueueInput(new Engine.Input.Device.TouchInputEvent(id, EnginePhase.Ended, 200, 300));
        }

        _world.Frame();
        _world.Frame();
    }
}

/*
 * Plays strokes with both mouse buttons held into a headless world and checks what the mouse
 * reader makes of them. A stroke that names a direction adds a command to the reader's list; when
 * the list is as long as the reader's sequence, the two are compared, and a match opens a panel.
 * The world's clock is moved by hand, so the two-second limits are tested without waiting.
 */
using Marlow.Engine.UI;
using Marlow.Shell.Gestures;
using static Marlow.Shell.Gestures.EnumInputDirection;

namespace Marlow.Shell.Tests.Gestures;

/// <summary>The two-button mouse gesture, played with synthetic pointer input on a headless screen.</summary>
[Collection(RunAlone.Name)]
public sealed class MouseGestureTests : IDisposable
{
    private readonly GestureWorld _world = new();
    private readonly MouseInput _reader;

    /// <summary>
    /// The field initializer has already made the world when this runs; the reader belongs to it
    /// and expects these four directions.
    /// </summary>
    public MouseGestureTests() => _reader = _world.MouseReader(Up, Down, Up, Down);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Degrees, length, expected direction. The rows bracket the limits: 265 to 285 degrees count
    /// as Up while 255 and 295 don't, 75 to 90 count as Down while 65 and 105 don't, and a length
    /// of 90 is too short at a good angle.
    /// </summary>
    public static TheoryData<float, float, EnumInputDirection> OneStroke => new()
    {
        { 270, 150, Up },
        { 265, 150, Up },
        { 255, 150, None },
        { 285, 150, Up },
        { 295, 150, None },
        { 90, 150, Down },
        { 75, 150, Down },
        { 65, 150, None },
        { 105, 150, None },
        { 270, 90, None },
    };

    [Theory]
    [MemberData(nameof(OneStroke))]
    public void A_stroke_longer_than_100_pixels_in_an_angle_range_is_a_direction_and_any_other_clears_the_list(float degrees, float length, EnumInputDirection expected)
    {
        _world.MouseStroke(GestureWorld.Move(degrees, length));

        Assert.Equal(expected == None ? [] : [expected], _reader.list.Select(c => c.InputDir));
        Assert.False(_reader.isPress);
    }

    [Fact]
    public void Only_both_buttons_held_in_the_lobby_make_a_stroke()
    {
        _world.MouseStroke(GestureWorld.Move(270, 150), secondary: false);
        Assert.Empty(_reader.list);

        _world.EnterScene("Arena");
        _world.MouseStroke(GestureWorld.Move(270, 150));
        Assert.Empty(_reader.list);
    }

    [Fact]
    public void The_whole_sequence_opens_the_panel_and_its_button_closes_it()
    {
        Strokes(Up, Down, Up, Down);

        var panel = Assert.Single(_world.Panels());
        Assert.Empty(_reader.list);
        _world.Click(panel.Transform.Find("Canvas/BtnUrl")!.SceneObject.GetComponent<Button>()!);
        Assert.Empty(_world.Panels());

        // Each success opens its own panel.
        Strokes(Up, Down, Up, Down);
        Strokes(Up, Down, Up, Down);
        Assert.Equal(2, _world.Panels().Length);
    }

    [Fact]
    public void A_wrong_sequence_fails_with_the_one_line_the_mouse_reader_logs()
    {
        // Four strokes fill the list, which starts the comparison; it fails at the third, where Up
        // was expected.
        Strokes(Up, Down, Down, Down);

        Assert.Contains("输入失败", _world.Infos);
        Assert.Empty(_reader.list);
        Assert.Empty(_world.Panels());
    }

    [Theory]
    [InlineData(0.4, 0.1, 1)]   // well within two seconds: opens
    [InlineData(0.8, 0.1, 0)]   // the first stroke is too old when the fourth begins: three of four, waiting
    [InlineData(0.1, 2.5, 0)]   // a stroke held for 2.5 seconds clears the list
    public void Strokes_and_sequences_must_fit_in_two_seconds(double pause, double held, int panels)
    {
        foreach (var direction in new[] { Up, Down, Up, Down })
        {
            // With a pause of 0.4 the first stroke is about 3 x 0.5 = 1.5 seconds old when the
            // fourth begins; with 0.8 it is about 3 x 0.9 = 2.7 and is dropped. In the third case
            // both Down strokes last 2.5 seconds, so each wipes out the Up before it.
            _world.MouseStroke(GestureWorld.Move(direction == Up ? 270 : 90, 150), secondsDown: direction == Down && held > 2 ? held : 0.1);
            _world.Clock.Advance(TimeSpan.FromSeconds(pause));
        }

        Assert.Equal(panels, _world.Panels().Length);
        if (panels == 0)
        {
            Assert.True(_reader.list.Count < 4);
        }
    }

    /// <summary>
    /// A direction other than Up is played as Down. 150 pixels is above the limit of 100.
    /// </summary>
    private void Strokes(params EnumInputDirection[] directions)
    {
        foreach (var direction in directions)
        {
            _world.MouseStroke(GestureWorld.Move(direction == Up ? 270 : 90, 150));
        }
    }
}

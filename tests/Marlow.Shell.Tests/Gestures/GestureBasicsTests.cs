/*
 * Checks the parts of the gesture code that need no screen or input: the angle of a stroke, the
 * parser for direction sequences, and the lengths of the sequences in the default settings.
 */
using Marlow.Engine.Configuration;
using Marlow.Engine.Mathematics;
using Marlow.Shell.Gestures;
using static Marlow.Shell.Gestures.EnumInputDirection;

namespace Marlow.Shell.Tests.Gestures;

public sealed class GestureBasicsTests
{
    [Theory]
    [InlineData(0, 600, 270)]    // the finger went up the screen: the start lies below it
    [InlineData(0, -600, 90)]    // down
    [InlineData(-300, 0, 0)]     // to the left: the start lies to the right
    [InlineData(300, 0, 180)]
    [InlineData(0, 0, 0)]        // no move at all
    public void The_stroke_angle_points_from_where_the_finger_is_back_to_where_it_began(float dx, float dy, float degrees)
    {
        var start = new Vector3(100, 200, 0);
        // For a move of (0, 600) the vector from finger to start is (0, -600), which is 270
        // degrees, not -90: angles run from 0 up to 360.
        Assert.Equal(degrees, GestureAngle.Of(start + new Vector3(dx, dy, 0), start), 3);
    }

    [Theory]
    [InlineData("Up,Up,Down", new[] { Up, Up, Down })]
    [InlineData(" down , UP ", new[] { Down, Up })]
    [InlineData("Up", new[] { Up })]
    [InlineData("", null)]
    [InlineData("Up,,Down", null)]
    [InlineData("Up,Left", null)]
    [InlineData("3,4", null)]
    public void A_sequence_is_Up_and_Down_names_separated_by_commas(string text, EnumInputDirection[]? expected)
    {
        var parsed = GestureSequences.Parse(text, out var problem);

        // A refused text gives a null list and a problem, an accepted one a list and no problem.
        // Names may differ in case and have spaces around them; numbers are refused.
        Assert.Equal(expected, parsed?.ToArray());
        Assert.Equal(expected == null, problem != null);
    }

    [Fact]
    public void The_shipped_access_codes_have_three_touch_and_four_mouse_directions()
    {
        var settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, Settings.DefaultsFileName));

        Assert.Equal(3, GestureSequences.Touch(settings).Count);
        Assert.Equal(4, GestureSequences.Mouse(settings).Count);
    }
}

/*
 * Checks how a Gradient evaluates colour and alpha, whose keys are separate lists with their own
 * times. One helper builds the same keys for both modes, so the two tables below differ only by
 * mode.
 */
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Tests.Mathematics;

public class GradientTests
{
    private static Gradient ThreeKeys(GradientMode mode)
    {
        var gradient = new Gradient { Mode = mode };

        // Given out of order: the gradient keeps them sorted by time.
        gradient.SetKeys(
            [new(Color.Blue, 1f), new(Color.Red, 0.2f), new(Color.Green, 0.6f)],
            [new(0f, 0.8f), new(1f, 0f)]);
        return gradient;
    }

    /// <summary>
    /// At 0.4 the colour is halfway between red (0.2) and green (0.6), while alpha is halfway from
    /// 1 at time 0 to 0 at 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.2f, 1f, 0f, 0f, 0.75f)]
    [InlineData(0.4f, 0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(0.6f, 0f, 1f, 0f, 0.25f)]
    [InlineData(0.8f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(-3f, 1f, 0f, 0f, 1f)]
    [InlineData(7f, 0f, 0f, 1f, 0f)]
    public void BlendKeysMixNeighboursAndHoldBeyondTheEnds(float time, float r, float g, float b, float a)
    {
        var color = ThreeKeys(GradientMode.Blend).Evaluate(time);
        Assert.True(new Color(r, g, b, a) == color, $"got {color}");
    }

    /// <summary>
    /// A time takes the value of the next key at or after it: 0.3 gives green from 0.6, and alpha
    /// is already 0 at 0.1 because its next key is at 0.8. Past the last key, that key holds.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 0f, 0f, 0f)]
    [InlineData(0.2f, 1f, 0f, 0f, 0f)]
    [InlineData(0.3f, 0f, 1f, 0f, 0f)]
    [InlineData(0.6f, 0f, 1f, 0f, 0f)]
    [InlineData(0.9f, 0f, 0f, 1f, 0f)]
    public void FixedKeysHoldUpToTheirTime(float time, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), ThreeKeys(GradientMode.Fixed).Evaluate(time));
    }

    [Fact]
    public void WithoutKeysItIsOpaqueWhiteAndItHoldsAtMostEightOfEach()
    {
        var gradient = new Gradient();
        gradient.SetKeys([], []);
        Assert.Equal(Color.White, gradient.Evaluate(0.3f));

        var nine = Enumerable.Range(0, 9).Select(i => new GradientAlphaKey(1f, i / 8f)).ToArray();
        Assert.Throws<ArgumentException>(() => gradient.AlphaKeys = nine);
        // The refused assignment leaves the earlier, empty keys in place.
        Assert.Empty(gradient.AlphaKeys);
    }
}

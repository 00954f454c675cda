/*
 * Evaluates the curve and gradient values used by particle settings directly, with no scene or
 * running system. Each data row pairs a value with a time and a pick: the time moves along curves
 * and gradients, while the pick blends between two limits. One test covers the multipliers, whose
 * effect depends on the mode the value is in.
 */
using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Particles;

namespace Marlow.Engine.Tests.Particles;

/// <summary>What the settings' values give at a time (0..1) for a pick (0..1), and what their multipliers do.</summary>
public class ParticleValueTests
{
    /// <summary>
    /// Rise is 2t and Fall is 4 - 4t, which the expected values below build on.
    /// </summary>
    private static readonly AnimationCurve Rise = AnimationCurve.Linear(0f, 0f, 1f, 2f);
    private static readonly AnimationCurve Fall = AnimationCurve.Linear(0f, 4f, 1f, 0f);

    /// <summary>
    /// Two curves are read at the time, blended by the pick, then scaled. Rise and Fall at 0.5 are
    /// 1 and 2, halfway 1.5; at 0.25 with pick 1, Fall's 3 times 2 gives 6. A default value
    /// evaluates to 0.
    /// </summary>
    public static TheoryData<ParticleSystem.MinMaxCurve, float, float, float> Curves => new()
    {
        { new(3f), 0.7f, 0.2f, 3f },
        { new(1f, 5f), 0.7f, 0.25f, 2f },
        { new(1f, 5f), 0f, 1f, 5f },
        { new(10f, Rise), 0.25f, 0.9f, 5f },
        { new(10f, Rise), 1f, 0f, 20f },
        { new(1f, Rise, Fall), 0.5f, 0.5f, 1.5f },
        { new(2f, Rise, Fall), 0.25f, 1f, 6f },
        { default, 0.5f, 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void ACurveValueIsItsConstantItsRangeOrItsCurvesAtTheTime(ParticleSystem.MinMaxCurve curve, float time, float lerp, float expected)
    {
        Assert.Equal(expected, curve.Evaluate(time, lerp), 4);
    }

    [Fact]
    public void AMultiplierSetsTheConstantScalesARangeOrSetsTheCurvesFactor()
    {
        var main = new ParticleSystem.MainModule();

        main.StartSizeMultiplier = 4f;
        Assert.Equal((ParticleSystemCurveMode.Constant, 4f), (main.StartSize.Mode, main.StartSize.Evaluate(0.3f, 0.3f)));

        main.StartSize = new ParticleSystem.MinMaxCurve(1f, 2f);
        // The multiplier of a range is its maximum. Setting 6 on 1 to 2 scales both ends by 3,
        // giving 3 to 6.
        main.StartSizeMultiplier = 6f;
        Assert.Equal((3f, 6f, 6f), (main.StartSize.ConstantMin, main.StartSize.ConstantMax, main.StartSizeMultiplier));

        main.StartSize = new ParticleSystem.MinMaxCurve(1f, Rise);
        main.StartSizeMultiplier = 0.5f;
        Assert.Equal((0.5f, 1f), (main.StartSizeMultiplier, main.StartSize.Evaluate(1f, 0f)));
    }

    /// <summary>
    /// RandomColor mode uses the pick as the place on the gradient and ignores the time: pick 0.25
    /// at time 0 gives a quarter grey. Two gradients are each read at the time and then blended, so
    /// white and red meet at (1, 0.5, 0.5).
    /// </summary>
    public static TheoryData<ParticleSystem.MinMaxGradient, float, float, Color> Gradients => new()
    {
        { new(Color.Red), 0.9f, 0.9f, Color.Red },
        { new(Color.Red, Color.Blue), 0.9f, 0.25f, new Color(0.75f, 0f, 0.25f) },
        { new(new Gradient(Color.Black, Color.White)), 0.5f, 0.9f, new Color(0.5f, 0.5f, 0.5f) },
        { new(new Gradient(Color.Black, Color.White), new Gradient(Color.Red, Color.Red)), 1f, 0.5f, new Color(1f, 0.5f, 0.5f) },
        { new(new Gradient(Color.Black, Color.White)) { Mode = ParticleSystemGradientMode.RandomColor }, 0f, 0.25f, new Color(0.25f, 0.25f, 0.25f) },
        { new(), 0.5f, 0.5f, Color.White },
    };

    [Theory]
    [MemberData(nameof(Gradients))]
    public void AColourValueIsItsColourItsRangeOrItsGradientsAtTheTime(ParticleSystem.MinMaxGradient gradient, float time, float lerp, Color expected)
    {
        var color = gradient.Evaluate(time, lerp);
        Assert.True(expected == color, $"expected {expected}, got {color}");
    }
}

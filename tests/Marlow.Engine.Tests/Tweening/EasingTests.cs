using Marlow.Engine.Tweening;

namespace Marlow.Engine.Tests.Tweening;

public sealed class EasingTests
{
    private static readonly string[] Families = ["Quad", "Cubic", "Quart", "Quint", "Sine", "Expo", "Circ", "Back", "Elastic", "Bounce"];

    public static TheoryData<Ease> EveryEase => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(EveryEase))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Approx.Equal(0f, Easing.Evaluate(ease, 0f), 1e-5f);
        Approx.Equal(1f, Easing.Evaluate(ease, 1f), 1e-5f);
    }

    // Closed forms of the "in" curves at sample points: t^2, t^3, t^4, t^5, 1 - cos(pi t / 2), 2^(10t - 10),
    // 1 - sqrt(1 - t^2), 2.70158 t^3 - 1.70158 t^2, -2^(10t - 10) sin((10t - 10.75) 2pi/3), and the bounce.
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.3f, 0.108993f)]
    [InlineData(Ease.InSine, 0.8f, 0.690983f)]
    [InlineData(Ease.InExpo, 0.3f, 0.0078125f)]
    [InlineData(Ease.InExpo, 0.8f, 0.25f)]
    [InlineData(Ease.InCirc, 0.3f, 0.046061f)]
    [InlineData(Ease.InCirc, 0.8f, 0.4f)]
    [InlineData(Ease.InBack, 0.3f, -0.0802f)]
    [InlineData(Ease.InBack, 0.5f, -0.087698f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.InElastic, 0.8f, -0.125f)]
    [InlineData(Ease.OutElastic, 0.3f, 0.875f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.3f, 0.023939f)]
    [InlineData(Ease.InOutElastic, 0.8f, 1.003906f)]
    [InlineData(Ease.OutBack, 0.3f, 0.907132f)]
    [InlineData(Ease.InOutBack, 0.3f, -0.078833f)]
    [InlineData(Ease.InOutBack, 0.8f, 1.092556f)]
    [InlineData(Ease.OutBounce, 0.3f, 0.680625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    public void Curves_match_their_closed_forms(Ease ease, float t, float expected)
    {
        Approx.Equal(expected, Easing.Evaluate(ease, t), 2e-5f);
    }

    [Fact]
    public void Out_mirrors_in_and_in_out_joins_their_halves()
    {
        foreach (var family in Families)
        {
            var inEase = Enum.Parse<Ease>("In" + family);
            var outEase = Enum.Parse<Ease>("Out" + family);
            var inOut = Enum.Parse<Ease>("InOut" + family);
            for (var t = 0.05f; t < 1f; t += 0.05f)
            {
                Approx.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 2e-5f);
                if (family is "Back" or "Elastic")
                {
                    // Their in-out forms use a wider overshoot and period than the halves of the in curve.
                    continue;
                }

                var expected = t < 0.5f ? Easing.Evaluate(inEase, 2f * t) / 2f : 1f - Easing.Evaluate(inEase, 2f - 2f * t) / 2f;
                Approx.Equal(expected, Easing.Evaluate(inOut, t), 2e-5f);
            }
        }
    }

    [Fact]
    public void Time_outside_0_to_1_is_clamped()
    {
        Assert.Equal(0f, Easing.Evaluate(Ease.InQuad, -2f));
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBounce, 3f));
    }
}

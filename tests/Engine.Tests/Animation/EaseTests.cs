/*
 * Compares the engine's single-precision easing functions with closed formulas evaluated in double
 * precision. Cases pairs each Ease value with nine times, and the theory looks up the matching
 * entry in Formula and checks the difference. A separate test walks the whole enum, so a new ease
 * without a formula is reported by name, and it also pins both ends of each curve to 0 and 1.
 */
using Stagehand.Engine.Animation;

namespace Engine.Tests.Animation;

public class EaseTests
{
    /// <summary>
    /// Four parabolas joined end to end; x is a by-value parameter, so shifting it below does not
    /// affect the caller.
    /// </summary>
    static double OutBounce(double x)
    {
        const double n = 7.5625, d = 2.75;
        if (x < 1 / d) return n * x * x;
        // Operands are evaluated left to right, so the assignment shifts x first and the second
        // factor reads the shifted value, which squares it. For x = 0.6 the shift leaves about
        // 0.0545, and the result is 0.0225 + 0.75 = 0.7725.
        if (x < 2 / d) return n * (x -= 1.5 / d) * x + 0.75;
        if (x < 2.5 / d) return n * (x -= 2.25 / d) * x + 0.9375;
        // At x = 1 this gives 0.015625 + 0.984375, exactly the end value 1.
        return n * (x -= 2.625 / d) * x + 0.984375;
    }

    // The closed forms, written independently in double precision.
    static readonly Dictionary<Ease, Func<double, double>> Formula = new()
    {
        [Ease.Linear] = x => x,
        [Ease.InSine] = x => 1 - Math.Cos(x * Math.PI / 2),
        [Ease.OutSine] = x => Math.Sin(x * Math.PI / 2),
        [Ease.InOutSine] = x => -(Math.Cos(Math.PI * x) - 1) / 2,
        [Ease.InQuad] = x => x * x,
        [Ease.OutQuad] = x => 1 - (1 - x) * (1 - x),
        [Ease.InOutQuad] = x => x < 0.5 ? 2 * x * x : 1 - Math.Pow(-2 * x + 2, 2) / 2,
        [Ease.InCubic] = x => x * x * x,
        [Ease.OutCubic] = x => 1 - Math.Pow(1 - x, 3),
        [Ease.InOutCubic] = x => x < 0.5 ? 4 * x * x * x : 1 - Math.Pow(-2 * x + 2, 3) / 2,
        [Ease.InQuart] = x => Math.Pow(x, 4),
        [Ease.OutQuart] = x => 1 - Math.Pow(1 - x, 4),
        [Ease.InOutQuart] = x => x < 0.5 ? 8 * Math.Pow(x, 4) : 1 - Math.Pow(-2 * x + 2, 4) / 2,
        [Ease.InQuint] = x => Math.Pow(x, 5),
        [Ease.OutQuint] = x => 1 - Math.Pow(1 - x, 5),
        [Ease.InOutQuint] = x => x < 0.5 ? 16 * Math.Pow(x, 5) : 1 - Math.Pow(-2 * x + 2, 5) / 2,
        [Ease.InExpo] = x => x == 0 ? 0 : Math.Pow(2, 10 * x - 10),
        [Ease.OutExpo] = x => x == 1 ? 1 : 1 - Math.Pow(2, -10 * x),
        [Ease.InOutExpo] = x => x == 0 ? 0 : x == 1 ? 1 : x < 0.5 ? Math.Pow(2, 20 * x - 10) / 2 : (2 - Math.Pow(2, -20 * x + 10)) / 2,
        [Ease.InCirc] = x => 1 - Math.Sqrt(1 - x * x),
        [Ease.OutCirc] = x => Math.Sqrt(1 - Math.Pow(x - 1, 2)),
        [Ease.InOutCirc] = x => x < 0.5 ? (1 - Math.Sqrt(1 - Math.Pow(2 * x, 2))) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * x + 2, 2)) + 1) / 2,
        [Ease.InBack] = x => 2.70158 * x * x * x - 1.70158 * x * x,
        [Ease.OutBack] = x => 1 + 2.70158 * Math.Pow(x - 1, 3) + 1.70158 * Math.Pow(x - 1, 2),
        [Ease.InOutBack] = x =>
        {
            const double c2 = 1.70158 * 1.525;
            // The halves meet at 0.5, where the second gives (-1 + 2) / 2. The curve leaves the 0
            // to 1 range on purpose: at x = 0.25 it is about -0.0997, so results must not be
            // clamped.
            return x < 0.5 ? Math.Pow(2 * x, 2) * ((c2 + 1) * 2 * x - c2) / 2 : (Math.Pow(2 * x - 2, 2) * ((c2 + 1) * (x * 2 - 2) + c2) + 2) / 2;
        },
        [Ease.InElastic] = x => x == 0 ? 0 : x == 1 ? 1 : -Math.Pow(2, 10 * x - 10) * Math.Sin((x * 10 - 10.75) * (2 * Math.PI / 3)),
        [Ease.OutElastic] = x => x == 0 ? 0 : x == 1 ? 1 : Math.Pow(2, -10 * x) * Math.Sin((x * 10 - 0.75) * (2 * Math.PI / 3)) + 1,
        [Ease.InOutElastic] = x => x == 0 ? 0 : x == 1 ? 1 : x < 0.5
            ? -(Math.Pow(2, 20 * x - 10) * Math.Sin((20 * x - 11.125) * (2 * Math.PI / 4.5))) / 2
            : Math.Pow(2, -20 * x + 10) * Math.Sin((20 * x - 11.125) * (2 * Math.PI / 4.5)) / 2 + 1,
        [Ease.InBounce] = x => 1 - OutBounce(1 - x),
        [Ease.OutBounce] = OutBounce,
        [Ease.InOutBounce] = x => x < 0.5 ? (1 - OutBounce(1 - 2 * x)) / 2 : (1 + OutBounce(2 * x - 1)) / 2,
    };

    /// <summary>
    /// The times include 0 and 1, where several formulas have special cases, and 0.5, where the
    /// in-out formulas change branch.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
        from Ease e in Enum.GetValues<Ease>()
        from t in new[] { 0f, 0.1f, 0.25f, 0.4f, 0.5f, 0.6f, 0.75f, 0.9f, 1f }
        select new object[] { e, t };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ease_matches_its_closed_form(Ease ease, float t)
    {
        // Both sides receive the same float t, widened to double for the formula, so the tolerance
        // only has to absorb the engine's own rounding.
        Assert.InRange(Math.Abs(Formula[ease](t) - Eases.Evaluate(ease, t)), 0, 1e-5);
    }

    [Fact]
    public void Every_ease_has_a_formula_and_runs_from_0_to_1()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            // Checked first so that a missing entry fails with the ease's name instead of a lookup
            // exception in the theory.
            Assert.True(Formula.ContainsKey(e), e.ToString());
            Assert.Equal(0f, Eases.Evaluate(e, 0f), 5);
            Assert.Equal(1f, Eases.Evaluate(e, 1f), 5);
        }
    }
}

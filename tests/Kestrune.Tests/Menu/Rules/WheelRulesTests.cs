/*
 * Covers the prize wheel's arithmetic: the weighted draw, the angle of each sector, the spin, the
 * rolling coin counter and the average payout. Draws are made repeatable by trying each possible r
 * or by passing in a stub for the random source. A WheelSpin keeps its state between spins: Start
 * sets the target, Advance is called until it returns true, and the next Start continues from the
 * angle reached.
 */
using Kestrune.Menu;

namespace Kestrune.Tests.Menu.Rules;

public class WheelRulesTests
{
    // How often each sector is drawn over every r the draw can give (1 to total - 1).
    private static int[] Counts(int[] weights)
    {
        var counts = new int[weights.Length];
        var total = WheelDraw.Total(weights);
        for (var r = 1; r < total; r++)
            counts[WheelDraw.Pick(weights, r)]++;
        return counts;
    }

    [Fact]
    public void EightEqualWeights_GiveTheLastSectorOneChanceLess()
    {
        // The total is 800 and r runs from 1 to 799, so the last sector gets only 701 to 799,
        // which is 99 values.
        Assert.Equal([100, 100, 100, 100, 100, 100, 100, 99], Counts([100, 100, 100, 100, 100, 100, 100, 100]));
    }

    [Fact]
    public void Draw_TakesRFromOneUpToTheTotalExclusive()
    {
        var asked = (0, 0);
        // The stub records the limits it is asked for; the upper one is exclusive, so 800 itself
        // is not drawn.
        WheelDraw.Draw([100, 100, 100, 100, 100, 100, 100, 100], (min, max) => { asked = (min, max); return min; });
        Assert.Equal((1, 800), asked);
    }

    /// <summary>
    /// The first running sum that reaches r wins. Weights 3, 0, 2 give sums 3, 3, 5: r from 1 to 3
    /// picks sector 0 and r = 4 picks sector 2. A leading zero weight is skipped because r starts
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 0, 2 }, new[] { 3, 0, 1 })]
    [InlineData(new[] { 0, 5, 0, 5 }, new[] { 0, 5, 0, 4 })]
    [InlineData(new[] { 4, 0 }, new[] { 3, 0 })]
    public void AWeightOfZero_IsNeverDrawn(int[] weights, int[] expected) => Assert.Equal(expected, Counts(weights));

    [Fact]
    public void WhenNoRunningSumReachesR_SectorZeroIsDrawn() => Assert.Equal(0, WheelDraw.Draw([0, 0, 0], (min, _) => min));

    /// <summary>
    /// Degrees per sector are divided as integers: 360 / 7 gives 51, so index 2 ends at 3 * 51 =
    /// 153.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 45)]
    [InlineData(1, 8, 90)]
    [InlineData(7, 8, 360)]
    [InlineData(0, 6, 60)]
    [InlineData(2, 7, 153)]
    public void SectorAngles_UseWholeDegreesPerSector(int index, int count, int angle) =>
        Assert.Equal(angle, WheelDraw.SectorAngle(index, count));

    /// <summary>
    /// The target is five turns plus the sector angle: 1800 + 135 = 1935. Once there, Angle drops
    /// the whole turns, so 360 becomes 0 while FinalAngle keeps the full value.
    /// </summary>
    [Theory]
    [InlineData(360, 2160f, 0f)]
    [InlineData(135, 1935f, 135f)]
    public void ASpin_EndsFiveTurnsPastTheSector_AndTheNextStartsFromThere(int sectorAngle, float final, float next)
    {
        var spin = new WheelSpin();
        spin.Start(sectorAngle);
        var frames = 0;
        while (!spin.Advance(1f / 60f) && ++frames < 1000)
            Assert.InRange(spin.Angle, 0f, final);

        Assert.Equal(final, spin.FinalAngle);
        Assert.Equal(next, spin.Angle);
        // About 240 frames of 1/60 s make a four-second spin; one frame either way allows for
        // float rounding.
        Assert.InRange(frames, 239, 241);
        spin.Start(45);
        Assert.Equal(next, spin.StartAngle);
        Assert.Equal(1845f, spin.FinalAngle);
    }

    [Fact]
    public void EverySpin_CoversMoreThanFourAndAtMostSixTurns()
    {
        var spin = new WheelSpin();
        foreach (var angle in new[] { 45, 360, 315, 90, 360, 180 })
        {
            var start = spin.StartAngle;
            spin.Start(angle);
            // The shortest spin here goes from 315 to 90: 1890 - 315 = 1575 degrees, still above
            // four turns (1440).
            Assert.InRange(spin.FinalAngle - start, 4 * 360f + 0.001f, 6 * 360f);
            while (!spin.Advance(0.5f)) { }
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.103516f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    public void Easing_StartsAndEndsAtRest(float t, float eased) => Assert.Equal(eased, WheelSpin.Ease(t), 5);

    /// <summary>
    /// The roll is linear and drops fractions: 0.1 s is a fifth of the way, so 1000 to 700 shows
    /// 940, and 1000.98 shows 1000.
    /// </summary>
    [Theory]
    [InlineData(1000, 1500, 0f, 1000)]
    [InlineData(1000, 1500, 0.25f, 1250)]
    [InlineData(1000, 700, 0.1f, 940)]
    [InlineData(1000, 1001, 0.49f, 1000)]
    [InlineData(1000, 1500, 0.5f, 1500)]
    public void CoinCounter_RollsInHalfASecond(int previous, int current, float elapsed, int shown) =>
        Assert.Equal(shown, CoinRoll.Shown(previous, current, elapsed));

    [Fact]
    public void TheShippedWheel_PaysBackLessThanAPaidSpinCosts()
    {
        var expected = WheelPrizes.ExpectedCoins(WheelPrizes.Shipped);
        Assert.InRange(expected, 200, 299);
        Assert.Equal(8, WheelPrizes.Shipped.Length);
    }
}

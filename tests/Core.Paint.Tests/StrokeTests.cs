/*
 * Checks the way from raw pen input to brush stamps: brush values are normalised, pressure is
 * calibrated and curved, the position is steadied, and a segment is cut into evenly spaced stamps.
 * Brush supplies a valid brush in which each test changes only what it is about. Lengths are in UV
 * units on a texture 1024 pixels wide, so 10f / 1024 is ten pixels.
 */
namespace Velk.Core.Paint.Tests;

public class StrokeTests
{
    private static PaintBrushSpec Brush(
        int size = 10, float spacing = 0.25f, float exponent = 1, float low = 0, float high = 1) =>
        new(PaintBrushKind.Round, size, 0.8f, 0.15f, 1, spacing, true, false, exponent, low, high, 0.25f);

    [Fact]
    public void BadBrushValuesAreNormalised()
    {
        var brush = Brush(size: 0, spacing: 0, exponent: float.NaN, low: 0.5f, high: 0.2f);
        // An upper pressure bound below the lower one is moved to just above it, 0.5 + 0.01, so
        // the range between them is never zero.
        Assert.Equal((1, 0.01f, 1f, 0.51f), (brush.PixelSize, brush.Spacing, brush.PressureExponent, brush.PressureHigh));
        Assert.Equal(StrokeSampler.StepUv(Brush(), 1024, 1), StrokeSampler.StepUv(Brush(spacing: float.NaN), 1024, 1));
    }

    [Theory]
    [InlineData(0.1f, 0, 0.25f)]
    [InlineData(0.5f, 0.25f, 0.4375f)]
    [InlineData(0.9f, 1, 1)]
    [InlineData(float.NaN, 1, 1)]
    public void PressureFollowsTheCalibratedCurve(float pressure, float response, float size)
    {
        var brush = Brush(exponent: 2, low: 0.2f, high: 0.8f);
        // A pressure of 0.5 lies halfway between 0.2 and 0.8, and 0.5 squared is 0.25. The size
        // then runs from the minimum 0.25 to 1: 0.25 + 0.75 * 0.25 = 0.4375.
        Assert.Equal(response, brush.PressureResponse(pressure), 1e-6f);
        Assert.Equal(size, brush.SizeScale(pressure), 1e-6f);
        Assert.Equal(1, brush.OpacityScale(pressure));
    }

    [Theory]
    [InlineData(10, 10f / 1024, 8, false)]
    [InlineData(10, 0.6f, 1, false)]
    [InlineData(10, 0, 0, false)]
    [InlineData(10, float.NaN, 0, false)]
    [InlineData(1, 0.5f, 1024, true)]
    public void ASegmentIsStampedEvenlyUpToItsEnd(int size, float length, int expected, bool limited)
    {
        List<StrokeSample> stamps = [];
        var to = StrokeSample.At(new Vector2(length, 0));
        int count = StrokeSampler.Append(stamps, StrokeSample.At(default), to, Brush(size), 1024, out bool wasLimited);
        Assert.Equal((expected, expected, limited), (count, stamps.Count, wasLimited));
        // The start is not stamped, since the segment before it ended there, and the last stamp
        // lies on the end. When the count is capped at 1024 the gaps widen, so the stroke still
        // reaches its end.
        Assert.All(stamps, (stamp, i) => Assert.Equal(length * (i + 1) / expected, stamp.Uv.X, 1e-6f));
    }

    [Fact]
    public void TheLighterEndDecidesTheSpacing()
    {
        List<StrokeSample> stamps = [];
        StrokeSampler.Append(stamps, StrokeSample.At(default), new StrokeSample(new(10f / 1024, 0), 0, 1), Brush(), 1024);
        // At full pressure ten pixels take 8 stamps. Zero pressure shrinks the brush to a quarter
        // and the step with it, hence 32, and the sixteenth stamp lies halfway in pressure and
        // time.
        Assert.Equal(32, stamps.Count);
        Assert.Equal((0.5f, 0.5f), (stamps[15].Pressure, stamps[15].TimeSec));
    }

    [Fact]
    public void TheStabiliserTrailsByItsRadiusAndSnapsAcrossAJump()
    {
        var stabilizer = new StrokeStabilizer();
        // 0.15 is within the radius of 0.1, so the output stays; 0.3 drags it to 0.2; 0.9 is too
        // far off and is taken as it is.
        foreach (var (input, expected) in new[] { (0.1f, 0.1f), (0.15f, 0.1f), (0.3f, 0.2f), (0.9f, 0.9f) })
            Assert.Equal(expected, stabilizer.Filter(StrokeSample.At(new Vector2(input, 0)), 0.1f).Uv.X, 1e-6f);
        stabilizer.Reset();
        // Without the reset 0.85 would lie within the radius of 0.9 and the output would not move.
        Assert.Equal(0.85f, stabilizer.Filter(StrokeSample.At(new Vector2(0.85f, 0)), 0.1f).Uv.X);
    }

    [Fact]
    public void CalibrationNeedsEnoughVariedReadingsAndDropsTheOutliers()
    {
        var calibration = new PressureCalibration();
        Assert.DoesNotContain(new[] { 0, 1.1f, float.NaN }, calibration.Add);
        for (int i = 0; i < 19; i++)
            calibration.Add(0.5f);
        Assert.False(calibration.TryRange(out _, out _, out string? reason));
        Assert.StartsWith("至少采集20个", reason);
        calibration.Add(0.5f);
        Assert.False(calibration.TryRange(out _, out _, out reason));
        Assert.StartsWith("压力变化范围不足", reason);

        calibration.Reset();
        Assert.Equal(600, Enumerable.Range(1, 700).Count(i => calibration.Add(i / 1000f)));
        Assert.True(calibration.TryRange(out float low, out float high, out _));
        // The 600 accepted readings run from 0.001 to 0.6, and 30 are left out at either end.
        Assert.Equal((0.031f, 0.57f), (low, high));
    }
}

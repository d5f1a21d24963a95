/*
 * Checks that toon settings are brought into range for their flavour and that light is cut into
 * flat tones.
 */
namespace Velk.Core.Paint.Tests;

public class ToonTests
{
    [Fact]
    public void EachFlavourNormalisesItsEdits()
    {
        static ToonParams Edit(ToonParams toon) =>
            toon.WithSmooth(0.3f).WithTones(2.5f).WithSpecIntensity(0.8f).WithOutlineWidth(0.05f).WithThreshold(float.NaN);

        Assert.Equal(ToonParams.Default, Edit(ToonParams.Default));
        var cel = Edit(ToonParams.DefaultFor(ToonFlavor.Cel));
        // The default flavour ignores these edits, while Cel takes them: 2.5 tones become 3, the
        // outline is capped at 0.01 and a NaN threshold becomes 0.5.
        Assert.Equal((0.3f, 3f, 0.8f, 0.01f, 0.5f), (cel.Smooth, cel.Tones, cel.SpecIntensity, cel.OutlineWidth, cel.Threshold));
        Assert.Equal(ToonParams.DefaultFor(ToonFlavor.Cel), cel.WithFlavor(ToonFlavor.Cel));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(-0.2f, 0.5f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(1, 1)]
    public void LightFallsIntoFlatBands(float ndotl, float expected) =>
        Assert.Equal(expected, ToonShading.ShadeFactor(ndotl, 0.5f, 0.1f, 3));
}

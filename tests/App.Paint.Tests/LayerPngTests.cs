/*
 * Checks that a layer's PNG decodes to the same pixels, reports its size correctly and can be
 * updated piece by piece. Each case stores a picture, changes one texel, updates the same LayerPng
 * and compares the result with one built from scratch.
 */
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.App.Paint.Tests;

public class LayerPngTests
{
    [Fact]
    public void ALayerIsStoredAsAPngOfItsPixelsWhoseLengthIsKnownAndBounded()
    {
        // The fixed seed gives the same noise on each run. Noise hardly compresses, which puts the
        // size bound to the test; the other layers are flat, and one has odd dimensions.
        var random = new Random(4);
        (int Width, int Height, Action<PixelImage> Paint)[] layers =
        [
            (1024, 1024, image => random.NextBytes(image.Bytes)),
            (64, 100, image => image.Pixels.AsSpan().Fill(new Color32(0, 0, 77, 255))),
            (3, 33, _ => { }),
        ];

        foreach (var (width, height, paint) in layers)
        {
            var image = new PixelImage(width, height);
            paint(image);
            var png = new LayerPng(width, height);
            png.Update(image);
            AssertStores(png, image);

            // A dab on the next picture; only its bands are compressed again, and the length follows.
            var next = new PixelImage(width, height);
            image.Pixels.CopyTo(next.Pixels, 0);
            // The dab is in the last row, so the final band must be renewed, even in a picture 33
            // rows high.
            next[width / 2, height - 1] = new Color32(1, 2, 3, 4);
            png.Update(next);
            AssertStores(png, next);
            Assert.InRange(png.Length, 0, LayerPng.Bound(width, height));

            // The bands kept from before make the same bytes as the picture encoded afresh.
            var fresh = new LayerPng(width, height);
            fresh.Update(next);
            Assert.Equal(fresh.ToPng(), png.ToPng());
        }
    }

    private static void AssertStores(LayerPng png, PixelImage image)
    {
        byte[] bytes = png.ToPng();
        Assert.Equal(png.Length, bytes.LongLength);
        // Comparing raw pixels means that colour under zero alpha has to survive as well.
        Assert.Equal(image.Pixels, ImageCodec.Decode(bytes)!.Pixels);
    }
}

/*
 * Checks that pixels pass unchanged through PNG coding, blits and read-back, that regions confine
 * what is written, and that shader and material files load or fail cleanly. Most tests start a
 * host through HostWith, which puts one file of the test's own among the assets before the host
 * starts. Targets, textures and materials are then used while that host is alive.
 */
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using Velk.Platform.Storage;
using Velk.Tests.Support;

namespace Velk.Platform.Tests;

public class BlitAndShaderTests
{
    /// <summary>
    /// The uniform's own default of 1 makes this a plain copy until a material sets _Scale.
    /// </summary>
    private const string ScaleShader = """
        #include "include/blit.glsl"
        #ifdef FRAGMENT
        uniform float _Scale = 1.0;
        void main() { fragColor = texture(_MainTex, vUv) * _Scale; }
        #endif
        """;

    [Fact]
    public void AHalfTransparentPngSurvivesDecodeBlitsReadBackAndEncode()
    {
        using var host = HostWith("shaders/Scale.glsl", ScaleShader);
        var original = new PixelImage(37, 21);
        new Random(1).NextBytes(original.Bytes);
        // With an alpha of 1 in 255, premultiplying anywhere on the way would round this colour to
        // almost nothing, and it could not be restored.
        original[0, 0] = new Color32(0x33, 0x66, 0x99, 0x01);
        byte[] png = ImageCodec.EncodePng(original);
        RenderTarget copied = new(37, 21), shaded = new(37, 21);

        host.Graphics.Blit(new Texture(ImageCodec.Decode(png)!), copied);
        host.Graphics.Blit(copied, shaded, new Material(Shader.Find("Scale")));

        Assert.Equal(original.Pixels, shaded.ReadImage().Pixels);
        Assert.Equal(png, ImageCodec.EncodePng(shaded.ReadImage()));
    }

    [Fact]
    public void ARegionLimitsBlitsClearsAndUploads()
    {
        using var host = HostWith("shaders/Scale.glsl", ScaleShader);
        var source = new Texture(new PixelImage(5, 1, new Color32(200, 0, 0, 0)));
        var target = new RenderTarget(5, 1);
        var half = new Material(Shader.Find("Scale"));
        half.SetFloat("_Scale", 0.5f);

        // The rectangle is clipped to the target: x from -3 to 0 leaves only pixel 0. The source
        // has zero alpha, so the 200 arrives only if a blit overwrites and does not blend.
        host.Graphics.Blit(source, target, new PixelRect(-3, 0, 4, 9));
        host.Graphics.Blit(source, target, half, new PixelRect(1, 0, 1, 1));
        target.Clear(Color.White, new PixelRect(2, 0, 1, 1));
        target.Upload([7, 0, 0, 0], new PixelRect(3, 0, 1, 1));

        Assert.Equal([200, 100, 255, 7, 0], target.ReadImage().Pixels.Select(pixel => (int)pixel.R));
        Assert.Throws<ArgumentOutOfRangeException>(() => target.ReadPixel(5, 0));
        // Without a region the upload must cover the whole target, 5 * 4 = 20 bytes.
        Assert.Throws<ArgumentOutOfRangeException>(() => target.Upload([1, 2, 3, 4]));
    }

    [Theory]
    [InlineData("shaders/Velk/Gizmo.glsl", "void main() { this is no GLSL }")]
    [InlineData("shaders/Velk/Gizmo.glsl", "#pragma queue soon")]
    [InlineData("materials/Velk-Gizmo.json", "{ \"shader\": ")]
    public void AFaultyFileGivesOneLineThatNamesItAndAMaterialThatStillDraws(string file, string text)
    {
        using var host = HostWith(file, text);

        var material = Material.LoadOrFallBack("Materials/Velk-Gizmo", "Velk/Gizmo", out _);

        Assert.NotNull(material.Shader);
        // Both the shader and the material that uses it could complain, yet the user must get one
        // line only.
        string line = Assert.Single(host.Errors);
        Assert.Contains(file, line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void EveryPackagedShaderCompilesAndEveryMaterialLoads()
    {
        using var host = new TestHost();
        string shaders = Path.Combine(AppFolders.PackagedAssets, "shaders");
        // A shader's name is its path below the folder without the extension, such as Velk/Gizmo.
        // Files under include are only pulled in by others and do not compile alone.
        var names = Directory.GetFiles(shaders, "*.glsl", SearchOption.AllDirectories)
            .Select(file => Path.ChangeExtension(Path.GetRelativePath(shaders, file), null))
            .Where(name => !name.StartsWith("include"));

        // Arguments are evaluated from left to right, so the message already holds the errors that
        // Find reported.
        Assert.All(names, name => Assert.True(Shader.Find(name) != null, string.Join('\n', host.Errors)));
        Assert.All(Directory.GetFiles(Path.Combine(AppFolders.PackagedAssets, "materials")),
            file => Assert.NotNull(Material.Load(Path.GetFileNameWithoutExtension(file))));
    }

    /// <summary>
    /// WriteAllText creates no folders, so the file must go into one that the assets already have.
    /// A packaged file of the same name is replaced.
    /// </summary>
    private static TestHost HostWith(string file, string text) =>
        TestHost.WithAssets(assets => File.WriteAllText(Path.Combine(assets, file), text));
}

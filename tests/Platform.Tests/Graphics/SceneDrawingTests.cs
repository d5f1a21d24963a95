/*
 * Checks what the renderer puts on screen by drawing small scenes and reading pixels back.
 * FrontView gives a window of 200 by 100 with a camera at z = -5 before a black background,
 * AddQuad puts a flat coloured square into the world, and Seen projects a world point and returns
 * the pixel there. Unlit colours arrive unchanged, so most tests compare them exactly, and Black
 * means that nothing was drawn.
 */
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.Platform.Tests;

public class SceneDrawingTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255);

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 180, false)]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 180, false)]
    public void OnlyAFacesOutsideIsDrawn(float scaleX, float yawDegrees, bool visible)
    {
        using var host = FrontView(out var camera);
        var node = AddQuad(host, Red).Node;
        // A negative scale mirrors the quad and reverses its winding on screen. Culling has to
        // allow for that, or the mirrored quad would vanish from the front and show from behind.
        node.LocalScale = new Vector3(scaleX, 1, 1);
        node.LocalRotation = Quaternion.CreateFromYawPitchRoll(float.DegreesToRadians(yawDegrees), 0, 0);

        Assert.Equal(visible ? Red : Black, Seen(camera, Vector3.Zero));
    }

    // The overlays draw it once for each marker, so a triangle that covers nothing costs once for each of them.
    [Theory]
    [InlineData(16, 8)]
    [InlineData(4, 2)]
    public void EveryTriangleOfTheSphereCoversSomething(int segments, int rings)
    {
        var sphere = UnitMeshes.Sphere(segments, rings);

        // A full grid has two triangles for each cell, but in the rows at the poles one of the two
        // has no area and is left out. For 16 by 8 that gives 2 * 16 * 7 = 224 instead of 256.
        Assert.Equal(2 * segments * (rings - 1), sphere.TriangleCount);
        Assert.All(sphere.Indices.Chunk(3), t => Assert.True(TwiceTheArea(t) > 1e-4f));
        // Only triangles are left out; the grid of vertices stays whole.
        Assert.Equal((segments + 1) * (rings + 1), sphere.VertexCount);

        float TwiceTheArea(int[] t)
        {
            var corners = Array.ConvertAll(t, i => sphere.Positions[i]);
            return Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]).Length();
        }
    }

    [Fact]
    public void XIsRightYIsUpAndATextureIsUpright()
    {
        using var host = FrontView(out var camera);
        var png = ImageCodec.EncodePng(new PixelImage(2, 2) { [0, 0] = Red, [1, 0] = Green, [0, 1] = Blue, [1, 1] = White });
        // Point filtering keeps the four texels from mixing, so the samples on either side of the
        // centre are pure colours. Going through PNG also shows a flip made by the codec.
        AddQuad(host, White).Material!.MainTexture = new Texture(ImageCodec.Decode(png)!) { Filter = TextureFilter.Point };
        AddQuad(host, Green).Node.LocalPosition = new Vector3(2.5f, 0, 0);

        var picture = host.Screenshot();
        Assert.Equal([Red, Green, Blue, White], [picture[90, 40], picture[110, 40], picture[90, 60], picture[110, 60]]);
        // The green quad lies to the right of the centre at x = 100; 57 is the mirror image of
        // 143, where nothing may show.
        Assert.Equal((Black, Green), (picture[57, 50], picture[143, 50]));
    }

    // A lit material without a texture is drawn by a variant that reads no texture and no UVs, as if the texture were white.
    [Fact]
    public void ALitSurfaceWithoutATextureLooksAsWithAWhiteOneAndATextureStillShows()
    {
        using var host = FrontView(out _);
        var tint = new Color(0.2f, 0.6f, 0.9f, 1f);
        var material = AddQuad(host, tint).Material = new Material(Shader.Find(Shader.LitName)) { Color = tint };

        var plain = host.Screenshot();
        material.MainTexture = new Texture(1, 1, [255, 255, 255, 255]);
        var white = host.Screenshot();
        material.MainTexture = new Texture(1, 1, [255, 0, 0, 255]);
        var red = host.Screenshot()[100, 50];

        Assert.Equal(white.Bytes, plain.Bytes);
        // Two equal pictures prove little if both are blank or ignore the tint, so the tint must
        // show in the first. The red texture must then take the green away, which shows that a
        // texture is really read.
        Assert.True(plain[100, 50].G > plain[100, 50].R + 40 && red.R > red.G + 10, $"{plain[100, 50]}, then {red}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ProjectionRaysAndPixelsAgreeInsideAViewportRectangle(int density)
    {
        using var host = FrontView(out var camera);
        // The window has more pixels at density 2, but screen points keep to the same 200 by 100
        // units. Only the lookup in the screenshot multiplies by the density.
        host.Host.Screen.Resize(200 * density, 100 * density, density);
        camera.Viewport = new Rect(0.25f, 0.1f, 0.5f, 0.8f);
        camera.Node.Position = new Vector3(2, 3, -5);
        camera.Node.LookAt(Vector3.Zero, Vector3.UnitY);
        var point = new Vector3(1.5f, -1, 0.5f);
        var marker = AddQuad(host, Red).Node;
        (marker.LocalPosition, marker.LocalScale) = (point, new Vector3(0.25f));

        var screen = camera.WorldToScreenPoint(point);
        var ray = camera.ScreenPointToRay(screen.AsVector2());

        // The viewport is centred in the window, from 0.25 to 0.75 across and 0.1 to 0.9 down, and
        // the camera looks at the origin, so the origin lands on the window's middle.
        Assert.Equal(new Vector2(100, 50), camera.WorldToScreenPoint(Vector3.Zero).AsVector2(),
            (a, b) => Vector2.Distance(a, b) < 1e-3f);
        // Going back along the ray by the point's own distance must lead to the point again.
        Assert.True(Vector3.Distance(point, ray.GetPoint(Vector3.Distance(point, ray.Origin))) < 1e-4f);
        Assert.Equal(Red, host.Screenshot()[(int)(screen.X * density), (int)(screen.Y * density)]);
    }

    [Fact]
    public void BlendedSurfacesComeAfterOpaqueOnesAndBackToFront()
    {
        using var host = FrontView(out var camera);
        // The quads are added in the wrong order on purpose: the nearest glass first, the opaque
        // one last.
        foreach (var (color, z) in new[] { (Red, -1f), (Green, 0f) })
        {
            var glass = AddQuad(host, ((Color)color).WithAlpha(0.5f));
            glass.Material!.SetBlended(true);
            glass.Node.LocalPosition = new Vector3(0, 0, z);
        }
        AddQuad(host, Blue).Node.LocalPosition = Vector3.UnitZ;

        var seen = Seen(camera, Vector3.Zero);
        // Blue under half green gives (0, 128, 128), and half red over that gives (128, 64, 64).
        // With the two glasses swapped it would be (64, 128, 64). The tolerance takes up rounding.
        Assert.Equal([128, 64, 64], new int[] { seen.R, seen.G, seen.B }, (a, b) => Math.Abs(a - b) <= 2);
    }

    [Fact]
    public void QueuedDrawsLastOneFrameAndKeepToTheirLayerAndCamera()
    {
        using var host = FrontView(out var camera);
        // Bit 0 alone is set, so the green draw on layer 31 must not show. The blue one is meant
        // for another camera.
        camera.LayerMask = 1;
        Matrix4x4[] matrices =
            [.. Enumerable.Repeat(Matrix4x4.CreateTranslation(-3, 0, 0), 1023), Matrix4x4.CreateTranslation(3, 0, 0)];
        host.Graphics.DrawInstanced(Quad(), Unlit(Red), matrices);
        host.Graphics.DrawMesh(Quad(), Unlit(Green), Matrix4x4.Identity, layer: 31);
        host.Graphics.DrawMesh(Quad(), Unlit(Blue), Matrix4x4.Identity, camera: new Camera());
        // Drawing happens later, when a pixel is read. The queue must hold its own copy of the
        // matrices, or the cleared ones would collapse both quads. The last of the 1024 instances
        // stands alone at x = 3, so a dropped remainder would show.
        Array.Clear(matrices);

        Assert.Equal([Red, Black, Red], [Seen(camera, new(-3, 0, 0)), Seen(camera, Vector3.Zero), Seen(camera, new(3, 0, 0))]);
        host.Step();
        Assert.Equal(Black, Seen(camera, new Vector3(3, 0, 0)));
    }

    [Fact]
    public void TheWindowIsRedrawnForEveryKindOfChangeAndAnIdleFrameCostsNothing()
    {
        using var host = FrontView(out var camera);
        var quad = AddQuad(host, White);
        var texture = new RenderTarget(2, 2);
        // The order matters: clearing the texture changes the picture only because the entry
        // before has put it on the material. Assigning the same Positions array counts as a change
        // too.
        Action[] changes =
        [
            () => quad.Material!.Color = Red,
            () => quad.Material!.MainTexture = texture,
            () => texture.Clear(Color.White),
            () => quad.Material!.SetBlended(true),
            () => quad.Mesh!.Positions = quad.Mesh.Positions,
            () => quad.Node.LocalPosition = Vector3.UnitX,
            () => camera.Node.LocalPosition += Vector3.UnitY,
            () => host.Host.Screen.Resize(120, 100),
            () => quad.ForcedOff = true,
            () => quad.ForcedOff = false,
            host.Graphics.RequestRedraw,
        ];
        foreach (var change in changes)
        {
            change();
            host.Step();
            Assert.True(host.Graphics.DrawWindow());
            // Nothing has changed since the draw just before, so a second one must be skipped.
            Assert.False(host.Graphics.DrawWindow());
        }

        // The loop above has already run this path, so one-time allocations are over. The counter
        // covers this thread only, so the step and the draw must stay on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        host.Graphics.DrawWindow();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void ACameraFillsItsTargetWithSmoothEdgesAndLeavesNothingBehind()
    {
        using var host = FrontView(out var camera);
        var quad = AddQuad(host, White);
        // The tilt makes the edges cut through pixels. With white on black, a grey value can then
        // come only from smoothing.
        quad.Node.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, 0.3f);
        camera.Target = new RenderTarget(64, 64);
        host.Step();

        var picture = camera.Target.ReadImage();
        Assert.Equal((White, Black), (picture[32, 32], picture[1, 1]));
        Assert.Contains(picture.Pixels, pixel => pixel.R is > 40 and < 215);

        Assert.True(host.Graphics.LiveObjectCount > 0);
        camera.Target.Dispose();
        camera.Node.Destroy();
        quad.Mesh!.Dispose();
        // The quad's node and material are still there, so neither may keep a graphics object once
        // the mesh, the target and the camera are gone.
        Assert.Equal(0, host.Graphics.LiveObjectCount);
    }

    [Fact]
    public void AMeshWithABadIndexIsReportedOnceAndSkipped()
    {
        using var host = FrontView(out var camera);
        // The quad has four vertices, so index 4 is one too far. The whole mesh is skipped,
        // including its first triangle, which is valid.
        AddQuad(host, Red).Mesh!.Indices = [0, 1, 2, 0, 2, 4];

        Assert.Equal([Black, Black], [Seen(camera, Vector3.Zero), Seen(camera, Vector3.Zero)]);
        // Seen drew the window twice, yet the error is reported once and not with each draw.
        Assert.Single(host.Errors);
    }

    /// <summary>
    /// The caller owns the host and must dispose it.
    /// </summary>
    private static TestHost FrontView(out Camera camera)
    {
        var host = new TestHost();
        host.Host.Screen.Resize(200, 100);
        camera = host.Add<Camera>();
        camera.BackgroundColor = Black;
        camera.Node.Position = new Vector3(0, 0, -5);
        return host;
    }

    // (b - a) x (c - a) points along -z, at the Front view's camera.
    private static RenderMesh Quad() => new()
    {
        Positions = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
        Uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        Indices = [0, 1, 2, 0, 2, 3],
    };

    private static Material Unlit(Color color) => new(Shader.Find(Shader.UnlitName)) { Color = color };

    /// <summary>
    /// Each quad gets a mesh and a material of its own, so a test can change one without touching
    /// another.
    /// </summary>
    private static MeshRenderer AddQuad(TestHost host, Color color) =>
        host.World.CreateNode("Quad").Add(new MeshRenderer { Mesh = Quad(), Material = Unlit(color) });

    /// <summary>
    /// Each call captures the window anew, so changes made since the last one are seen. Screen
    /// points are used as pixels directly, which holds only at density 1.
    /// </summary>
    private static Color32 Seen(Camera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        return camera.Host.Graphics.CaptureWindow()[(int)screen.X, (int)screen.Y];
    }
}

/*
 * Tests how the scene binder turns document objects into renderers, meshes and materials, and when
 * it does that work again. Each test changes the document or a binder setting, lets the host step
 * so that pending rebuilds run, and then checks the rebuild counter, the renderer or a pixel read
 * through Stage.Seen. Several tests pin ownership as well: what the binder makes goes away with
 * the object or with the binder, while a paint material handed in from outside is left to its
 * caller.
 */
using Velk.Core.Mesh.Subdivide;
using Velk.Platform.Graphics;
using Velk.Platform.Input;
using Velk.Tests.Support;
using static Velk.App.Render.SceneModelBinder;

namespace Velk.App.Render.Tests;

public class BinderTests
{
    [Fact]
    public void NodesFollowTheDocumentAndRebuildOnlyWhatChanged()
    {
        using var stage = new Stage();
        var (first, second) = (stage.Doc.AddMesh(Stage.Box()), stage.Doc.AddMesh(Stage.Box()));
        stage.Binder.SyncAll();
        // A scale of 0 and one of NaN both come out as 0.0001, while the valid 2 passes unchanged.
        first.SetTransform(Vector3.UnitX, Vector3.Zero, new Vector3(0, float.NaN, 2));
        stage.Doc.SetVisible(second, false);
        stage.Host.Step();

        var node = stage.RendererOf(first).Node;
        Assert.Equal((2, Vector3.UnitX, new Vector3(0.0001f, 0.0001f, 2)), (stage.Rebuilds, node.LocalPosition, node.LocalScale));
        Assert.False(stage.RendererOf(second).IsActive);

        // Suppressing a rebuild only postpones it: the dirty mark survives, and after the switch
        // is released two steps bring exactly one more rebuild.
        stage.Binder.SuppressRebuild = true;
        first.MarkRenderDirty();
        stage.Host.Step();
        Assert.Equal(2, stage.Rebuilds);
        stage.Binder.SuppressRebuild = false;
        stage.Host.Step(2);
        Assert.Equal(3, stage.Rebuilds);

        // A step with nothing changed must not allocate a single byte on this thread, so per-frame
        // code in the binder has to avoid closures, LINQ and temporary arrays.
        long before = GC.GetAllocatedBytesForCurrentThread();
        stage.Host.Step();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Theory]
    [InlineData(RenderMode.Normal, "Lit", false, true, false)]
    [InlineData(RenderMode.WireframeOverlay, "Lit", false, true, true)]
    [InlineData(RenderMode.WireframeOnly, "Lit", true, false, true)]
    [InlineData(RenderMode.Texture, "Lit", true, true, false)]
    [InlineData(RenderMode.Checker32, "Velk/Checker", false, true, false)]
    public void EachModeShowsItsSurfaceAndEdgesAndARemovedObjectLeavesNothing(
        RenderMode mode, string shader, bool painted, bool surface, bool edges)
    {
        using var stage = new Stage();
        // Rendering once before counting puts objects that are first made by a render into the
        // baseline, which the last assertion compares against after the removal.
        stage.Seen();
        int liveBefore = stage.Host.Graphics.LiveObjectCount;
        // The object is added in WireframeOnly, so the other modes are reached by switching an
        // existing object and not by building it fresh.
        stage.Binder.SetRenderMode(RenderMode.WireframeOnly);
        var obj = stage.Doc.AddMesh(Stage.Card());
        obj.SetPaintPng(Pictures.Png(Stage.Red));
        stage.Binder.SetRenderMode(mode);
        stage.Host.Step();

        var material = stage.RendererOf(obj).Material!;
        Assert.Equal((shader, painted), (material.Shader!.Name, material.MainTexture != null));
        Assert.Equal(surface, stage.Seen(0.3f, 0.3f) != Stage.Background);
        // The card ends at y = 1, so a point at 1.002 misses the surface and can only hit the
        // width of a bluish edge line.
        Assert.Equal(edges, stage.Seen(0.3f, 1.002f) is var edge && edge.B > edge.R + 50);

        stage.Doc.Remove(obj);
        Assert.False(stage.Binder.TryGetBound(obj, out _));
        Assert.Equal(liveBefore, stage.Host.Graphics.LiveObjectCount);
    }

    [Fact]
    public void AnEmptiedEngineMeshIsRebuiltAndTheBinderTakesItsMaterialsWithIt()
    {
        using var stage = new Stage();
        var (current, other) = (stage.Doc.AddMesh(Stage.Card()), stage.Doc.AddMesh(Stage.Box()));
        stage.Doc.SetCurrent(current);
        // Empties the mesh behind the binder's back without marking the object dirty; SyncAll has
        // to notice it from the mesh itself. A box comes back with 6 faces of 4 corners, 24
        // vertices.
        stage.RendererOf(other).Mesh!.Clear();
        stage.Binder.SyncAll();
        Assert.Equal(24, stage.RendererOf(other).Mesh!.VertexCount);

        List<Material> made = [stage.Binder.GetSharedMaterial(current), stage.Binder.GetSharedMaterial(other)];
        foreach (var mode in (RenderMode[])[RenderMode.Normal, RenderMode.Checker32, RenderMode.WireframeOverlay])
        {
            stage.Binder.SetRenderMode(mode);
            made.AddRange(stage.Binder.Node.GetInChildren<MeshRenderer>().Select(renderer => renderer.Material!));
        }
        // A material can turn up in more than one mode, so only distinct ones count. Those
        // collected must all be disposed one step after the binder is destroyed.
        Assert.Equal(6, made.Distinct().Count());
        stage.Binder.Destroy();
        stage.Host.Step();
        Assert.All(made, material => Assert.True(material.IsDisposed));
    }

    [Fact]
    public void ADragMovesPositionsOnlyAndOneFullRebuildPutsTheNormalsRightAfterIt()
    {
        using var stage = new Stage();
        var obj = stage.Doc.AddMesh(Stage.Card());
        var mesh = stage.RendererOf(obj).Mesh!;
        // While the pointer is down, full rebuilds wait even though the object is marked dirty, so
        // the counter stays at 1. The bounds follow the drag at once, but the normals keep their
        // old direction until release.
        stage.Host.Mouse(InputEventKind.PointerDown, Vector2.Zero);
        foreach (float z in (float[])[1, 2])
        {
            obj.Poly!.SetPosition(2, new Vector3(1, 1, z));
            obj.Poly.SetPosition(3, new Vector3(1, -1, z));
            stage.Binder.RebuildPositionsOnly(obj);
            obj.MarkRenderDirty();
            stage.Host.Step(2);
        }
        Assert.Equal((1, 2f, -Vector3.UnitZ), (stage.Rebuilds, mesh.Bounds.Max.Z, mesh.Normals[0]));

        stage.Host.Mouse(InputEventKind.PointerUp, Vector2.Zero);
        stage.Host.Step(2);
        Assert.Equal(2, stage.Rebuilds);
        // The right edge now stands at z = 2 and the left one at 0, two units apart in x, so the
        // card leans 45 degrees and its normal has an X of √0.5.
        Assert.Equal(MathF.Sqrt(0.5f), mesh.Normals[0].X, 1e-5f);
    }

    [Fact]
    public void SubdivisionFollowsItsSettingsTheNormalModeAndTheSuppressSwitch()
    {
        using var stage = new Stage();
        var obj = stage.Doc.AddMesh(Stage.Box());
        (Action Change, int Vertices, int Triangles)[] steps =
        [
            (() => obj.Subdiv!.SetSettings(SubdivSettings.On(1)), 26, 48),
            (() => stage.Binder.SubdivNormalMode = SubdivNormalMode.SmoothingGroups, 96, 48),
            (() => stage.Binder.SetSuppressSubdivDisplay(true), 24, 12),
            (() => stage.Binder.SetSuppressSubdivDisplay(false), 96, 48),
        ];
        // One level turns the box into 8 + 12 + 6 = 26 points and 24 quads, thus 48 triangles.
        // With smoothing groups each quad has its own 4 corners, 24 × 4 = 96. Suppressing the
        // display falls back to the plain box with 24 and 12, and releasing it restores the
        // previous result.
        foreach (var (change, vertices, triangles) in steps)
        {
            change();
            stage.Host.Step();
            Assert.Equal((vertices, triangles), (stage.RendererOf(obj).Mesh!.VertexCount, obj.CachedTriangleCount));
        }

        // Level 1 is still light enough for realtime dragging; level 3 is not.
        Assert.True(IsRealtimeDragEligible(obj));
        obj.Subdiv!.SetSettings(SubdivSettings.On(3));
        Assert.False(IsRealtimeDragEligible(obj));
    }

    [Fact]
    public void MissingAssetsAreLoggedAndTheObjectStillShows()
    {
        // The assets are changed before the stage starts, so the binder finds no material
        // templates at all.
        using var stage =
            new Stage(TestHost.WithAssets(assets => Directory.Delete(Path.Combine(assets, "materials"), recursive: true)));
        var obj = stage.Doc.AddMesh(Stage.Card());
        obj.SetPaintPng(Pictures.Png(Stage.Red));
        obj.SetMaterialSettings(new() { Unlit = true }, null, 1);

        stage.Binder.SetRenderMode(RenderMode.Texture);
        // Without the PBR template the object falls back to its shared material, and the checker
        // mode still makes a material with its scale of 32.
        Assert.Same(stage.Binder.GetSharedMaterial(obj), stage.RendererOf(obj).Material);
        stage.Binder.SetRenderMode(RenderMode.Checker32);
        Assert.Equal(32, stage.RendererOf(obj).Material!.GetFloat("_CheckerScale"));

        Assert.Contains("PBR 展示材质缺失，请检查 Resources/Materials/Paint-PBR", stage.Host.Warnings);
        Assert.Contains(stage.Host.Warnings, line => line.StartsWith("[Binder] Velk/Checker 材质模板缺失"));
    }

    [Fact]
    public void ALivePaintMaterialWinsUntilItIsClearedOrItsObjectGoes()
    {
        using var stage = new Stage();
        stage.Binder.SetRenderMode(RenderMode.Texture);
        var obj = stage.Doc.AddMesh(Stage.Card());
        var live = new Material(Shader.Find(Shader.UnlitName)) { Color = Stage.Blue };

        stage.Binder.SetPaintInstance(obj, live);
        // The saved picture arrives after the live material is set and must not displace it; once
        // the live one is cleared, this red picture shows.
        obj.SetPaintPng(Pictures.Png(Stage.Red));
        stage.Host.Step();
        Assert.Equal(Stage.Blue, stage.Seen());

        stage.Binder.ClearPaintInstance(obj);
        Assert.True(stage.Seen() is { R: > 150, B: < 80 });

        stage.Binder.SetPaintInstance(obj, live);
        stage.Doc.Remove(obj);
        // Removing the object drops the registration but does not dispose the material, which
        // still belongs to the caller.
        Assert.Equal((0, false), (stage.Binder.PaintInstanceCount, live.IsDisposed));
    }
}

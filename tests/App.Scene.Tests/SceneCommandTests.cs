/*
 * Checks that scene commands can be undone and redone exactly, and that the undo stack stays
 * consistent when steps fail or are dropped. Each test works on a fresh sample document, whose
 * first object is a painted strip of three quads, and a fresh global stack; Run applies a command
 * and then pushes it. Exactness is judged by saving the document and comparing the described
 * archive content.
 */
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Undo;
using static Velk.App.Scene.Tests.Samples;
using static Velk.Tests.Support.ArchiveSamples;

namespace Velk.App.Scene.Tests;

public class SceneCommandTests
{
    /// <summary>
    /// Holds factories rather than commands, because a command takes objects and state from the
    /// test's own document. The two detach entries take one face and all three faces of the strip.
    /// </summary>
    private static readonly Dictionary<string, Func<SceneDocument, SceneObject, ISceneCommand>> Commands = new()
    {
        ["add"] = (_, _) => new SceneAddModelCommand(Strip(1), "new"),
        ["delete"] = (_, obj) => new SceneObjectPresenceCommand(obj, 0, false, UndoCommandType.SceneDeleteModel),
        ["import"] = (_, _) => new SceneImportBatchCommand([new() { Poly = Strip(1) }, new() { Poly = Strip(2) }]),
        ["detach"] = (doc, obj) => new SceneDetachFacesCommand(doc, obj, [0]),
        ["detach all"] = (doc, obj) => new SceneDetachFacesCommand(doc, obj, [0, 1, 2]),
        ["material"] = (_, obj) => new SceneMaterialSettingsCommand(obj, null, obj.Paint!.Emission, 2),
        ["paint"] = (_, obj) => new ScenePaintBaseCommand(obj, obj.Paint, ScenePaint.FromPng(Png(99))),
        ["reference"] = (doc, _) => new SceneReferenceImageCommand(doc.ReferenceImage, null),
        ["animation"] = (_, _) => new SceneAnimationAssetCommand(Animation(2), add: true),
    };

    private readonly SceneDocument _doc = EveryRecord();
    private readonly SceneUndoGlobalStack _stack = new(128 << 20);

    public static TheoryData<string> CommandNames => [.. Commands.Keys];

    /// <summary>
    /// Looked up on each use, so after a delete it is the object that has moved to the front.
    /// </summary>
    private SceneObject First => _doc.Objects[0];

    [Theory]
    [MemberData(nameof(CommandNames))]
    public void UndoAndRedoRestoreTheSavedContentExactly(string name)
    {
        string[] Content()
        {
            // Commands may change which object is current; choosing the first one keeps the
            // selection out of the comparison.
            _doc.SetCurrent(First);
            return ArchiveParts.Of(Save(_doc)).Describe();
        }

        string[] before = Content();
        Run(Commands[name](_doc, First));
        string[] after = Content();
        // Without this, a command that does nothing would pass.
        Assert.NotEqual(before, after);
        _stack.PopUndo(_doc);
        Assert.Equal(before, Content());
        _stack.PopRedo(_doc);
        Assert.Equal(after, Content());
    }

    [Fact]
    public void ImportFocusesItsFirstPartAndTakesItselfBackOnFailure()
    {
        SceneObject[] parts = [new() { Name = "a", Poly = Strip(1) }, new() { Name = "b", Poly = Strip(1) }];
        Run(new SceneImportBatchCommand(parts));
        Assert.Equal("机器人 导入 [a] b", _doc.Names());
        Assert.True(_stack.ContainsTarget(parts[1].Guid));
        _stack.PopUndo(_doc);

        // Makes the redo fail at the moment the first part becomes current. The import must then
        // remove its parts, restore the selection and stay available for redo.
        _doc.CurrentChanged += obj => _ = obj == parts[0] ? throw new InvalidOperationException() : 0;
        Assert.Throws<InvalidOperationException>(() => _stack.PopRedo(_doc));
        Assert.Equal("[机器人] 导入", _doc.Names());
        Assert.True(_stack.CanRedo);
    }

    [Fact]
    public void DetachRenumbersBothMeshesAndTheirSeams()
    {
        // Face 0 has the loop 0, 2, 3, 1, which becomes 0, 1, 2, 3 in the new mesh, so seam 0-1
        // turns into 0-3 and 2-3 into 1-2. The source keeps vertices 2 to 7 as 0 to 5, so 2-3
        // becomes 0-1 and 4-5 becomes 2-3. Seam 1-900 names a missing vertex and is dropped, and
        // the face listed twice counts once.
        First.Seams.Add(0, 1);
        First.Seams.Add(1, 900);
        var detached = Run(new SceneDetachFacesCommand(_doc, First, [0, 0]))!;
        Assert.Equal("机器人 [机器人分离] 导入", _doc.Names());
        Assert.Equal([0, 1, 2, 3], detached.Poly!.GetLoop(0).ToArray());
        Assert.Equal([EdgeKey.Pack(0, 3), EdgeKey.Pack(1, 2)], detached.Seams.Snapshot().Order());
        Assert.Equal([EdgeKey.Pack(0, 1), EdgeKey.Pack(2, 3)], First.Seams.Snapshot().Order());
        Assert.Equal((6, null, true), (First.Poly!.VertexCount, First.Primitive, detached.HasPaint));
        // Two faces remain, numbered 0 and 1, so index 2 is no longer valid.
        Assert.Equal("所选面已失效", Assert.Throws<ArgumentException>(() => new SceneDetachFacesCommand(_doc, First, [2])).Message);

        // Undo must not write the old faces back over a mesh that has been replaced since.
        First.Poly = Strip(2);
        Assert.Equal("分离源网格已替换", Assert.Throws<InvalidOperationException>(() => _stack.PopUndo(_doc)).Message);
    }

    [Fact]
    public void MaterialStepIsConsumedAfterThePaintWasDiscarded()
    {
        Assert.Throws<ArgumentException>(() => new SceneMaterialSettingsCommand(First, null, new ArchiveEmission(), 1));
        Run(Commands["material"](_doc, First));
        // With the paint gone the step has nothing to change, yet it must still leave the stack,
        // or it would block the steps behind it.
        First.ClearPaint();
        Assert.NotNull(_stack.PopUndo(_doc));
        Assert.NotNull(_stack.PopRedo(_doc));
        Assert.False(First.HasPaint);
    }

    // The material panel right after an import, whose emission PNG is still being made aside: the step does not wait for it.
    [Fact]
    public async Task AMaterialStepDoesNotWaitForAnEmissionPngBeingMade()
    {
        var making = new TaskCompletionSource<(byte[] Png, byte[]? Sha256)>();
        ArchiveTexture pending = A3dTextureFormat.Pending(4, 2, "png:being-made", 1 << 10, 64, making.Task);
        First.RestorePaint(First.Paint!.Texture, emission: new ArchiveEmission { Texture = pending, Factor = [0.1f, 0, 1] });

        // Runs on another thread, so a constructor that waits for the PNG shows as a timeout
        // instead of hanging the test.
        Task<SceneMaterialSettingsCommand> step = Task.Run(() => new SceneMaterialSettingsCommand(First, null, First.Paint!.Emission, 2));
        Task first = await Task.WhenAny(step, Task.Delay(TimeSpan.FromSeconds(10)));
        // Set before the assertion, so that a waiting step is released even when the test fails.
        making.SetResult((Png(7), null));
        Assert.True(first == step, "the step waited for the emission PNG");
        Run(await step);
        Assert.Equal(2, First.Paint!.NormalScale);
    }

    [Theory]
    [InlineData("depth")]
    [InlineData("budget")]
    [InlineData("redo")]
    public void DroppingADetachDropsTheSourceStepsBeyondIt(string limit)
    {
        var history = new UndoStack();
        _stack.FindObjectHistory = guid => guid == First.Guid ? history : null;
        var older = new ObjectTransformCommand(First, default, default, Vector3.One);
        var newer = new ObjectTransformCommand(First, default, default, Vector3.One);
        // The object's own history holds one step from before the detach and one from after it.
        // Once the detach can no longer be undone, the older step cannot be reached and must go,
        // leaving the newer. In the redo case all three are undone first; dropping the detach then
        // cuts off the newer step and leaves the older.
        history.Push(older);
        Run(Commands["detach"](_doc, First));
        history.Push(newer);
        if (limit == "redo")
        {
            history.PopUndo(First.Poly!);
            _stack.PopUndo(_doc);
            history.PopUndo(First.Poly!);
        }

        for (int i = 0; limit == "depth" && i < SceneUndoGlobalStack.MaxDepth; i++)
            Run(Commands["reference"](_doc, First));
        if (limit != "depth")
            _stack.SetMemoryBudget(1);

        Assert.Same(limit == "redo" ? older : newer, history.PeekRedo ?? history.PeekUndo);
        Assert.Equal(1, history.UndoTypesForTest.Count + history.RedoTypesForTest.Count);
    }

    [Fact]
    public void BudgetCountsObjectsAtTheirPresentSize()
    {
        var added = Run(Commands["add"](_doc, First))!;
        // The budget is exactly the present use, so the paint added afterwards exceeds it,
        // provided the stack measures the object anew.
        _stack.SetMemoryBudget(_stack.EstimatedRetainedBytes);
        int dropped = 0;
        _stack.BudgetTrimmed += (count, _) => dropped += count;
        added.SetPaintPng(Png(1));
        _stack.EnforceMemoryBudget();
        Assert.Equal((1, false), (dropped, _stack.CanUndo));
    }

    [Theory]
    [InlineData(-2, 1, true)]
    [InlineData(-2, -1, false)]
    public void BakeKeepsTheShapeAndEachCornersUv(float scaleX, float scaleY, bool flips)
    {
        var poly = First.Poly!;
        First.SetTransform(new Vector3(1, 2, 3), new Vector3(10, 20, 30), new Vector3(scaleX, scaleY, 1));
        // Taken before the bake, which changes both the vertices and the transform. Afterwards
        // rotation is zero and scale one, so position plus vertex must give the same point.
        var world = First.LocalToWorld(poly.GetPosition(3));
        string[] before = ArchiveParts.Of(Save(_doc)).Describe();
        var bake = new BakeObjectTransformCommand(First);

        bake.Execute(poly);
        Assert.Equal(world, First.PositionVector + poly.GetPosition(3));
        Assert.Equal((Vector3.Zero, Vector3.One, null), (First.RotEulerVector, First.ScaleVector, First.Primitive));
        // One negative scale mirrors the mesh, so the loop is reversed from the same first vertex
        // to keep faces pointing outward; two negatives cancel out.
        Assert.Equal(flips ? [0, 1, 3, 2] : [0, 2, 3, 1], poly.GetLoop(0).ToArray());
        // Strip derives each UV from its vertex number, so this holds after a reversal only if the
        // UVs moved with their corners.
        Assert.Equal(poly.CornerVertices.ToArray().Select(v => new Vector2(v / 2, v % 2)), poly.CornerUvs.ToArray());

        bake.Revert(poly);
        Assert.Equal(before, ArchiveParts.Of(Save(_doc)).Describe());
        First.ScaleZ = 0.00001f;
        Assert.Throws<ArgumentException>(() => new BakeObjectTransformCommand(First).Execute(poly));
    }

    /// <summary>
    /// A command that throws while being applied is not pushed.
    /// </summary>
    private SceneObject? Run(ISceneCommand command)
    {
        var result = command.Apply(_doc);
        _stack.Push(command);
        return result;
    }
}

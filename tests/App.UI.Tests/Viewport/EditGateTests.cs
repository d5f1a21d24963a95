/*
 * Drives an EditGate through TryRunCommand, NavigateHistory and ResolvePaintUvPrompt and checks
 * which edits run, wait or are taken back. GateRig is the gate's host: it supplies a real scene
 * with one box as the current object, and notes errors and forgotten values in lists. Object edits
 * go through the gate into the object's own stack, while Record applies scene steps and pushes
 * them to the scene's GlobalUndo; the gate's History, attached to the scene, steps through both.
 * SeamCommand and GrowCommand are edits of a chosen size that bring a project up to or over the
 * limits of its archive.
 */
using Velk.App.Interaction;
using Velk.App.Paint;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Core.Mesh.UV;
using Velk.Platform.Imaging;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>The gate on its own, with a workspace that only records what it is told.</summary>
public class EditGateTests
{
    // Two of these fill more than the 4 MiB of a manifest, one fits: a name of three bytes a character, and seams of about
    // twenty bytes a key.
    private static readonly string HalfManifest = new('名', A3dArchiveFormat.MaxManifestBytes / 5);
    /// <summary>
    /// 4,194,304 / 35 gives 119,837 seams, about 2.4 million bytes at twenty a key. The name above
    /// has 838,860 characters, about 2.5 million bytes, so either one fits and both together do
    /// not.
    /// </summary>
    private const int HalfManifestSeams = A3dArchiveFormat.MaxManifestBytes / 35;

    // Five of these fill more than the 512 MiB of a project's textures, and one fits in the scene history.
    private static readonly Lazy<ArchiveTexture> FifthOfTextures =
        new(() => ArchiveFill.FakePng((A3dTextureFormat.MaxArchiveTextureBytes / 5) + 1));

    // Two of these and four of the above fill more than the 512 MiB; one of these and the object that holds it fit in the
    // scene history.
    private static readonly Lazy<ArchiveTexture> TenthOfTextures =
        new(() => ArchiveFill.FakePng((A3dTextureFormat.MaxArchiveTextureBytes / 10) + 1));

    [Fact]
    public void PaintModeTheWrongObjectAndARefusalEachStopAnEditBeforeItChangesAnything()
    {
        using var rig = new GateRig();
        // A copy, so that an edit made in place would show against it.
        var before = rig.Poly.Positions.ToArray();
        (string Case, Action Arrange, IUndoCommand Command, string Error)[] cases =
        [
            ("painting", () => rig.PaintModeOpen = true, rig.Nudge(), "绘画模式只能绘画；请切换到建模后编辑模型"),
            ("other object", () => { }, new VertexDragCommand(Guid.NewGuid(), [0], Vector3.UnitY), "编辑对象已切换，请重新选择后操作"),
            ("refused", () => { }, new ExtrudeCommand(rig.Object.Guid, [9999], 1), "face 9999 out of range"),
        ];
        foreach (var (name, arrange, command, error) in cases)
        {
            // The cases share one rig, and paint mode left open by the first would refuse the
            // others with its own message.
            rig.PaintModeOpen = false;
            arrange();
            Assert.False(rig.Gate.TryRunCommand(command), name);
            Assert.Equal(error, rig.Errors.LastOrDefault());
            Assert.Equal(before, rig.Poly.Positions.ToArray());
            // Find may give null, which counts here as an empty history.
            Assert.Equal(0, rig.Gate.History.Find(rig.Object.Guid)?.Count ?? 0);
        }
    }

    [Fact]
    public void ARunEditIsRecordedAndMarksWhatItChanged()
    {
        using var rig = new GateRig();
        var (render, uv) = (rig.Object.RenderVersion, rig.Object.UvVersion);
        rig.Selection.ApplyMany(SubObjectLevel.Face, [0, 1], SelectionMode.Replace);

        // Deleting faces leaves the UV version alone but renumbers the faces that remain, so the
        // selection of faces 0 and 1 has to be cleared.
        Assert.True(rig.Gate.TryRunCommand(new DeleteFaceCommand(rig.Object.Guid, [0])));
        Assert.Equal(1, rig.Gate.History.StackFor(rig.Object.Guid).Count);
        Assert.True(rig.Object.RenderVersion > render);
        Assert.Equal(uv, rig.Object.UvVersion);
        Assert.False(rig.Selection.HasSelection);
        Assert.Equal<string>(["command"], rig.Forgotten);

        // An inset does mark the UVs dirty. It is the second step, and the undo below brings Count
        // from 2 back to 1: Count covers the steps that can still be undone.
        Assert.True(rig.Gate.TryRunCommand(new InsetCommand(rig.Object.Guid, 1, 0.5f)));
        Assert.True(rig.Object.UvVersion > uv);
        Assert.NotNull(rig.Gate.NavigateHistory(redo: false));
        Assert.Equal(1, rig.Gate.History.StackFor(rig.Object.Guid).Count);
    }

    /// <summary>
    /// For a UV edit of a painted object the gate holds the command and raises
    /// PaintUvPromptRequested. TryRunCommand then returns false although the edit may still run,
    /// and a newer command takes the place of the one that waits.
    /// </summary>
    [Fact]
    public void AUvEditOfAPaintedObjectWaitsAndOnlyTheLatestRunsWhenTheUserChooses()
    {
        using var rig = new GateRig();
        rig.Object.SetPaintPng(ImageCodec.EncodePng(new PixelImage(4, 4)));
        var asked = new List<string>();
        rig.Gate.PaintUvPromptRequested += asked.Add;
        var islands = UvIslandCache.Build(rig.Poly, null);
        var first = new UvMoveCommand(rig.Object.Guid, islands, [0], Vector2.One);
        var second = new UvPackCommand(rig.Object.Guid, islands, 0.01f, false);

        Assert.False(rig.Gate.TryRunCommand(first));
        Assert.False(rig.Gate.TryRunCommand(second));
        Assert.Equal<string>(["UvDrag", "UvAutoPack"], asked);
        Assert.True(rig.Gate.PaintUvPromptPending);

        rig.Gate.ResolvePaintUvPrompt(UvPaintChoice.Keep);
        Assert.False(rig.Gate.PaintUvPromptPending);
        // The very same instance: the pack command ran, and the move that had waited before it was
        // dropped.
        Assert.Same(second, rig.Gate.History.StackFor(rig.Object.Guid).PeekUndo);
        Assert.Equal(1, rig.Gate.History.StackFor(rig.Object.Guid).Count);
        Assert.True(rig.Object.HasPaint);

        // Keep left the paint in place, so a UV edit has to ask again; this time the answer drops
        // the paint.
        Assert.False(rig.Gate.TryRunCommand(first));
        rig.Gate.ResolvePaintUvPrompt(UvPaintChoice.Discard);
        Assert.False(rig.Object.HasPaint);
    }

    [Fact]
    public void WhilePaintingHistoryStepsOtherThanStrokesAreRefused()
    {
        using var rig = new GateRig();
        // Has to run before paint mode opens, since the gate refuses model edits while it is open.
        Assert.True(rig.Gate.TryRunCommand(rig.Nudge()));
        rig.PaintModeOpen = true;

        // The step exists, but both the query and the navigation turn it down, and it stays on the
        // stack.
        Assert.False(rig.Gate.CanNavigate(redo: false));
        Assert.Null(rig.Gate.NavigateHistory(redo: false));
        Assert.Equal("绘画模式不能撤销或重做模型编辑；请切换到建模", rig.Errors.Last());
        Assert.Equal(1, rig.Gate.History.StackFor(rig.Object.Guid).Count);
    }

    [Fact]
    public void AnEditAfterWhichTheProjectCouldNotBeSavedIsTakenBackWithTheLimitsInWords()
    {
        using var rig = new GateRig();
        var before = rig.Poly.Positions.ToArray();
        // The box has 8 vertices, so room is 3,999,992. One more gives the 4,000,001 named in the
        // message.
        int room = A3dMeshFormat.MaxVertices - before.Length;

        Assert.False(rig.Gate.TryRunCommand(new GrowCommand(rig.Object.Guid, room + 1)));
        Assert.StartsWith($"工程存档容纳不下，已取消：「{rig.Object.Name}」有 4,000,001 个顶点", rig.Errors.Last());
        Assert.EndsWith("工程存档中每个网格最多 4,000,000 个顶点、4,000,000 个面、16,000,000 个面角，且不超过 256 MiB", rig.Errors.Last());
        Assert.Equal(before, rig.Poly.Positions.ToArray());
        Assert.Equal(0, rig.Gate.History.Find(rig.Object.Guid)?.Count ?? 0);

        // The limit itself is still allowed: 8 + 3,999,992 is exactly 4,000,000.
        Assert.True(rig.Gate.TryRunCommand(new GrowCommand(rig.Object.Guid, room)));
        Assert.Equal(A3dMeshFormat.MaxVertices, rig.Poly.VertexCount);
    }

    [Fact]
    public void AnEditWhoseSeamsWouldOverfillTheManifestIsTakenBack()
    {
        using var rig = new GateRig();
        var before = rig.Object.Seams.Snapshot();

        // Each key of these takes about 20 bytes in the manifest: together more than its 4 MiB.
        Assert.False(rig.Gate.TryRunCommand(new SeamCommand(rig.Object.Guid, 220_000)));
        Assert.StartsWith("工程存档容纳不下，已取消：工程对象清单（名称、变换和 UV 接缝）在存档中最多 4 MiB", rig.Errors.Last());
        Assert.Equal(before, rig.Object.Seams.Snapshot());
        Assert.Equal(0, rig.Gate.History.Find(rig.Object.Guid)?.Count ?? 0);

        // About 2 million bytes, which fits. The count below adds up because these keys differ
        // from one another and from those in the set before.
        Assert.True(rig.Gate.TryRunCommand(new SeamCommand(rig.Object.Guid, 100_000)));
        Assert.Equal(before.Length + 100_000, rig.Object.Seams.Count);
    }

    /// <summary>
    /// Between the recording of a step and its undo or redo, something else takes the room that the
    /// step needs, and no history would reverse it first. Arrange builds that state, which can
    /// itself be saved, and returns true when the next step is a redo.
    /// </summary>
    [Fact]
    public void NoUndoOrRedoReachesAStateThatCouldNotBeSaved()
    {
        (string Road, Func<GateRig, bool> Arrange)[] roads =
        [
            ("undo restores a removed object after its own history dropped the step that used the room", rig =>
            {
                // The long name takes over half the manifest, and removing the object on the next
                // line frees that room for the seams.
                var other = rig.Scene.Doc.AddMesh(rig.Box(), HalfManifest);
                rig.Record(new SceneObjectPresenceCommand(other, 1, false, UndoCommandType.SceneDeleteModel));
                Assert.True(rig.Gate.TryRunCommand(new SeamCommand(rig.Object.Guid, HalfManifestSeams)));
                // A full depth of nudges pushes the seam step out of the object's history. The
                // seams stay, and the next undo is that of the removal.
                rig.NudgeAndUndo(UndoStack.DefaultMaxDepth);
                return false;
            }),
            ("undo restores a removed mesh after its own history dropped the step that used the room", rig =>
            {
                // Eleven objects share one mesh of the most vertices a mesh may have, 45.8 MiB in the archive each.
                var big = new EditablePoly();
                // 4,000,000 vertices of 12 bytes make 48,000,000 bytes, which is the 45.8 MiB
                // above.
                big.AddVertices(new Vector3[A3dMeshFormat.MaxVertices]);
                big.AddFace([0, 1, 2]);
                SceneObject? last = null;
                for (int i = 0; i < 11; i++)
                    last = rig.Scene.Doc.AddMesh(big, "大");
                // The gate refuses commands for an object that is not the current one.
                rig.Scene.Doc.SetCurrent(rig.Object);
                rig.Record(new SceneObjectPresenceCommand(last!, 11, false, UndoCommandType.SceneDeleteModel));
                // With its own 8 vertices the box becomes the eleventh mesh of full size, beside
                // the ten that remain. Undoing the removal would make twelve.
                Assert.True(rig.Gate.TryRunCommand(new GrowCommand(rig.Object.Guid, A3dMeshFormat.MaxVertices - 8)));
                rig.NudgeAndUndo(UndoStack.DefaultMaxDepth);
                return false;
            }),
            ("undo of an object's edit after the scene history dropped the step that used the room", rig =>
            {
                // Set straight on the object, so no step records these seams. The command below
                // clears them, and its undo would bring them all back.
                rig.Object.Seams.Restore(SeamCommand.Keys(HalfManifestSeams));
                Assert.True(rig.Gate.TryRunCommand(new SeamCommand(rig.Object.Guid, 0)));
                rig.Record(new SceneAddModelCommand(rig.Box(), HalfManifest));
                // These push the step with the long name out of the scene history. Undoing them in
                // the next loop leaves the named model in the scene and the clearing of the seams
                // as the next undo.
                for (int i = 0; i < SceneUndoGlobalStack.MaxDepth; i++)
                    rig.Record(new SceneAddModelCommand(rig.Box(), null));
                for (int i = 0; i < SceneUndoGlobalStack.MaxDepth; i++)
                    Assert.NotNull(rig.Gate.NavigateHistory(redo: false));
                return false;
            }),
            ("redo of an object's edit after the scene's redo that made room was dropped", rig =>
            {
                var other = rig.Scene.Doc.AddMesh(rig.Box(), HalfManifest);
                rig.Record(new SceneObjectPresenceCommand(other, 1, false, UndoCommandType.SceneDeleteModel));
                Assert.True(rig.Gate.TryRunCommand(new SeamCommand(rig.Object.Guid, HalfManifestSeams)));
                // The latest step goes first: this undoes the seams, and the next line undoes the
                // removal, which brings the long name back.
                Assert.NotNull(rig.Gate.NavigateHistory(redo: false));
                Assert.NotNull(rig.Gate.NavigateHistory(redo: false));
                // With the redo of the removal gone, the next redo is that of the seams, and the
                // room that the removal made for them is missing.
                Assert.True(rig.Scene.GlobalUndo.TryEvictHistory(redo: true, out _));
                return true;
            }),
            ("undo restores a removed object after paint left the history with its session", rig =>
            {
                var painted = rig.Scene.Doc.AddMesh(rig.Box(), "贴图");
                // The added 1 makes up for the division rounding down: 5 × 107,374,183 is
                // 536,870,915, three more than 512 MiB.
                var fifth = FifthOfTextures.Value;
                painted.RestorePaint(fifth);
                rig.Record(new SceneObjectPresenceCommand(painted, 1, false, UndoCommandType.SceneDeleteModel));
                // Four fifths, set outside the histories. The texture of the removed object would
                // be the fifth.
                rig.Object.RestorePaint(fifth, pbr: fifth, normal: fifth, occlusion: fifth);
                return false;
            }),
            ("undo of a paint base while painting, which must not leave paint mode when it is refused", rig =>
            {
                var fifth = FifthOfTextures.Value;
                rig.Object.RestorePaint(fifth);
                // A copy of the earlier paint for the step to go back to, taken before the object
                // gets the small image.
                var painted = rig.Object.Paint!.Clone();
                rig.Object.SetPaintPng(ImageCodec.EncodePng(new PixelImage(4, 4)));
                rig.Record(new ScenePaintBaseCommand(rig.Object, painted, rig.Object.Paint!));
                rig.Scene.Doc.AddMesh(rig.Box(), "贴图").RestorePaint(fifth, pbr: fifth, normal: fifth, occlusion: fifth);
                rig.Scene.Doc.SetCurrent(rig.Object);
                // A paint base step is not refused for being a model edit, so the message checked
                // below has to come from the archive's limit.
                rig.PaintModeOpen = true;
                return false;
            }),
            ("redo of a paint base while painting, which must not leave paint mode when it is refused", rig =>
            {
                var (fifth, tenth) = (FifthOfTextures.Value, TenthOfTextures.Value);
                rig.Object.SetPaintPng(ImageCodec.EncodePng(new PixelImage(4, 4)));
                var plain = rig.Object.Paint!.Clone();
                rig.Object.RestorePaint(tenth);
                rig.Record(new ScenePaintBaseCommand(rig.Object, plain, rig.Object.Paint!));
                // Back to the small image, which leaves the tenth as the next redo.
                Assert.NotNull(rig.Gate.NavigateHistory(redo: false));
                // Four fifths and the tenth on the next line still fit; the redo would add a
                // second tenth and go over.
                rig.Scene.Doc.AddMesh(rig.Box(), "贴图").RestorePaint(fifth, pbr: fifth, normal: fifth, occlusion: fifth);
                rig.Scene.Doc.AddMesh(rig.Box(), "贴图").RestorePaint(tenth);
                rig.Scene.Doc.SetCurrent(rig.Object);
                rig.PaintModeOpen = true;
                return true;
            }),
        ];

        foreach (var (road, arrange) in roads)
        {
            // A fresh rig for each road, as the arrangements fill its scene and histories.
            using var rig = new GateRig();
            bool redo = arrange(rig);
            string before = rig.Describe();
            var next = rig.Gate.History.Next(redo);

            Assert.True(rig.Gate.NavigateHistory(redo) is null, road);
            Assert.StartsWith($"{(redo ? "重做" : "撤销")}未执行——工程存档容纳不下，已取消：工程", rig.Errors.Last());
            Assert.True(before == rig.Describe(), road);
            // The refused step must stay next in line, neither dropped nor passed over.
            Assert.Equal(next, rig.Gate.History.Next(redo));
        }
    }

    /// <summary>Marks seams on edges between far vertices, as marking a large selection does.</summary>
    /// <remarks>With no seams to mark, it clears them all.</remarks>
    private sealed class SeamCommand(Guid target, int seams) : IUndoCommand, ISeamCommand
    {
        /// <summary>
        /// Comes from BindSeams, which has to be called before Execute or Revert, as both use the
        /// set without a null check.
        /// </summary>
        private UvSeamSet? _seams;
        private long[] _before = [];

        public UndoCommandType CommandType => UndoCommandType.UvSeam;
        public Guid TargetGuid => target;

        /// <summary>
        /// Gives the keys that Execute marks for the same count, built in a set of their own. For i
        /// = 0 the edge joins 2147483647 and 2147483646, for i = 1 it joins 2147483645 and
        /// 2147483644, so no two edges share a vertex.
        /// </summary>
        public static long[] Keys(int count)
        {
            var set = new UvSeamSet();
            for (int i = 0; i < count; i++)
                set.Add(int.MaxValue - 2 * i, int.MaxValue - 2 * i - 1);
            return set.Snapshot();
        }

        public void BindSeams(UvSeamSet? seams) => _seams = seams;

        public void Execute(EditablePoly poly)
        {
            // The whole set is kept, so Revert also brings back seams that a count of zero
            // cleared.
            _before = _seams!.Snapshot();
            if (seams == 0)
                _seams.Restore([]);
            for (int i = 0; i < seams; i++)
                _seams.Add(int.MaxValue - 2 * i, int.MaxValue - 2 * i - 1);
        }

        public void Revert(EditablePoly poly) => _seams!.Restore(_before);
    }

    /// <summary>Any edit that adds vertices, as a symmetry or an extrusion does.</summary>
    private sealed class GrowCommand(Guid target, int vertices) : IUndoCommand
    {
        private EditablePoly? _before;

        /// <summary>
        /// This code belongs to the UV family, so the gate would ask first on a painted object. The
        /// rigs that run this command have no paint.
        /// </summary>
        public UndoCommandType CommandType => UndoCommandType.TopologySymmetry;
        public Guid TargetGuid => target;

        public void Execute(EditablePoly poly)
        {
            _before = poly.Clone();
            // The new points all lie at the origin and no face uses them, which is enough to count
            // against the vertex limit.
            poly.AddVertices(new Vector3[vertices]);
        }

        public void Revert(EditablePoly poly) => poly.ReplaceWith(_before!);
    }

    /// <summary>
    /// The host that the gate asks for the current object, the selection and paint mode, and tells
    /// of errors. Tests set PaintModeOpen themselves and read Errors and Forgotten; calls that no
    /// test here looks at do nothing.
    /// </summary>
    private sealed class GateRig : IEditGateHost, IDisposable
    {
        private readonly TestHost _test = new();

        public GateRig()
        {
            Scene = _test.Add<SceneRoot>();
            Object = Scene.Doc.AddMesh(Primitives.Create(PrimitiveParams.Box(new Vector3(0.5f))));
            Scene.Doc.SetCurrent(Object);
            // The gate gets this host once Scene and Object are set, since CurrentObject reads
            // Scene.
            Gate = new EditGate(this, () => 0);
            // Lets the gate's history reach the scene's steps besides those of the object; Dispose
            // detaches it again.
            Gate.History.Attach(Scene);
        }

        public EditGate Gate { get; }
        public SceneRoot Scene { get; }
        public SceneObject Object { get; }
        public EditablePoly Poly => Object.Poly!;
        public List<string> Errors { get; } = [];
        public List<string> Forgotten { get; } = [];
        public bool PaintModeOpen { get; set; }
        public SelectionSet Selection { get; } = new();
        public SceneObject? CurrentObject => Scene.Doc.Current;
        public EditablePoly? CurrentPoly => CurrentObject?.Poly;
        public PaintModeEntry? PaintEntry => null;

        /// <summary>
        /// Moves vertex 0 up by one unit. It adds no vertices and leaves the UVs alone, so it can
        /// fill a history without using up room in the archive.
        /// </summary>
        public VertexDragCommand Nudge() => new(Object.Guid, [0], Vector3.UnitY);

        public EditablePoly Box() => Primitives.Create(PrimitiveParams.Box(new Vector3(0.5f)));

        /// <summary>Runs a scene step and records it, as the panels do.</summary>
        public void Record(ISceneCommand command)
        {
            // The document has to be in the state after the step by the time the step lies on the
            // undo stack.
            command.Apply(Scene.Doc);
            Scene.GlobalUndo.Push(command);
        }

        /// <summary>Fills the current object's history with nudges, which push its older steps out, and undoes them.</summary>
        public void NudgeAndUndo(int count)
        {
            for (int i = 0; i < count; i++)
                Assert.True(Gate.TryRunCommand(Nudge()));
            // Asserted, so that an undo refused during the setup is not taken for the refusal
            // under test.
            for (int i = 0; i < count; i++)
                Assert.NotNull(Gate.NavigateHistory(redo: false));
        }

        /// <summary>
        /// A fingerprint to compare before and after a refused step. The mesh counts through its
        /// Version and the name through its length, as a name here can run to 838,860 characters. A
        /// missing mesh, seam set or paint prints as nothing.
        /// </summary>
        public string Describe() =>
            string.Join(
                '\n', Scene.Doc.Objects.Select(obj => $"{obj.Guid} {obj.Name.Length} {obj.Poly?.Version} {obj.SeamsOrNull?.Count}"
                    + $" {obj.Paint?.ArchivedBytes}"))
            + $"\ncurrent {Scene.Doc.Current?.Guid} painting {PaintModeOpen}";

        public void ShowError(string message) => Errors.Add(message);

        public void ShowResult(string message) { }

        public void ShowStepResult(string message, bool faulted) { }

        public void SettleLiveEdits() { }

        public void ForgetExactValue(string reason) => Forgotten.Add(reason);

        /// <summary>
        /// Really closes paint mode, so that leaving it during a refused step shows in Describe.
        /// </summary>
        public void ExitPaintMode() => PaintModeOpen = false;

        public void Dispose()
        {
            // Detach comes first, while the test host that the scene was added to is still there.
            Gate.History.Detach();
            _test.Dispose();
        }
    }
}

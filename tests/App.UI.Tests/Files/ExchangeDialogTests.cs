/*
 * Clicks through the export dialog and runs imports on a StudioRig, then checks what the user
 * would see: result label, tooltips, button positions, toasts and the scene document. The export
 * tests open the dialog with btn-export, start work through RunAndWait, which steps the host until
 * the dialog is idle again, and read the outcome with ResultOf. System file dialogs are answered
 * from a queue, so an answer has to be enqueued before the click that uses it up. Most import
 * tests skip the dialog and await ModelImportService, where null means refused and the toast gives
 * the reason. Each test builds its own rig, so nothing carries over between them.
 */
using Velk.App.Scene;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Gltf;
using Velk.Platform.Input;
using Velk.Platform.Services.Fakes;
using Velk.Platform.Storage;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class ExchangeDialogTests
{
    [Fact]
    public void AnExportIsSavedElsewhereAndComesBackAsOneUndoStep()
    {
        using var rig = StudioRig.WithRobot();
        var dialogs = rig.Test.FileDialogs;
        string copy = Path.Combine(rig.Host.Folders.Temp, "robot.glb");
        rig.Click("btn-export");
        RunAndWait(rig, "export-ok");
        Assert.Contains("已嵌入 1 个对象的颜色贴图；0 个对象含 PBR 通道。", ResultOf(rig));

        // A null answer plays the user closing the system dialog: no copy exists yet, so sharing
        // must still be off. The real path queued next is what turns it on.
        dialogs.Answers.Enqueue(null);
        RunAndWait(rig, "export-save-system");
        Assert.StartsWith("已取消另存", ResultOf(rig));
        Assert.False(rig["export-share"].Enabled);
        dialogs.Answers.Enqueue(copy);
        RunAndWait(rig, "export-save-system");
        rig.Click("export-share");
        // Sharing opens the folder that holds the copy, not the copy itself: for Temp/robot.glb
        // the launcher must get Temp, and only once.
        Assert.Equal(rig.Host.Folders.Temp, Assert.Single(((FakeLauncher)rig.Host.Services.Launcher).Opened).LocalPath);
        rig.Click("export-cancel");

        var import = new ImportDialog(rig.Root);
        dialogs.Answers.Enqueue(copy);
        import.PickAndOpen();
        rig.Settle();
        Assert.True(import.IsOpen);
        // Escape closes the dialog but does not drop the picked file: Confirm on the closed dialog
        // is still expected to bring the scene to two objects.
        rig.Test.Press(Key.Escape);
        Assert.False(import.IsOpen);
        import.Confirm();
        rig.Test.StepUntil(() => rig.Doc.Objects.Count == 2);

        // The face count is checked against the robot that was exported, not a fixed number, so
        // the round trip must keep the topology whatever the model has. The import is also
        // expected to become the current object.
        Assert.Equal(
            ("KORVANE Robot", rig.Doc.Objects[0].Poly!.FaceCount, true),
            (rig.Doc.Current!.Name, rig.Doc.Current.Poly!.FaceCount, rig.Doc.Current.HasPaint));
        // One undo has to take back the whole import; were mesh and paint pushed as separate
        // steps, two objects would remain.
        rig.Find<SceneViewport>().Undo();
        Assert.Single(rig.Doc.Objects);
        Assert.Empty(rig.Test.Errors);
    }

    /// <param name="nested">Folders so deep that the report outgrows the room kept for it.</param>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void NoButtonOfTheExportDialogMovesWhenItsResultChanges(int nested)
    {
        // Six levels of a 25-character name make each path 156 characters longer, separators
        // included; zero levels leave the host's own temp folder.
        using var rig = new StudioRig(test: new TestHost(options => options with
        {
            Folders = AppFolders.Under(Path.Combine([options.Folders.Temp, .. Enumerable.Repeat("a-rather-long-folder-name", nested)])),
        }));
        // This rig is not made by WithRobot, so the test itself has to wait until a painted object
        // is current; an export needs one.
        rig.Test.StepUntil(() => rig.Doc.Current is { HasPaint: true });
        var dialogs = rig.Test.FileDialogs;
        string[] buttons = ["export-save-system", "export-share", "export-copy-path", "export-cancel", "export-ok"];
        rig.Click("btn-export");
        Rect[] opened = Places();

        RunAndWait(rig, "export-ok");
        Assert.StartsWith("已导出：", ResultOf(rig));
        Rect[] exported = Places();
        // Only the short path has to fit the room kept for the report. With the deep one the first
        // report may move the buttons, so the later reports are measured against that layout
        // instead.
        if (nested == 0)
            Assert.Equal(opened, exported);
        // Nothing is queued here, which comes out as a system dialog that failed to open. The null
        // queued below is a different case, a dialog that opened and was cancelled.
        RunAndWait(rig, "export-save-system");
        Assert.Equal("系统保存窗口未能打开，请重试。", ResultOf(rig));
        Assert.Equal(exported, Places());
        dialogs.Answers.Enqueue(null);
        RunAndWait(rig, "export-save-system");
        Assert.StartsWith("已取消另存", ResultOf(rig));
        Assert.Equal(exported, Places());

        // Opening again must bring back the first layout, so room taken by a long report does not
        // outlast the dialog's closing.
        rig.Click("export-cancel");
        rig.Click("btn-export");
        Assert.Equal(opened, Places());

        // Hides the class's Places(rig) within this test and compares the bounds unrounded.
        Rect[] Places() => [.. buttons.Select(name => rig[name].WorldBounds)];
    }

    [Fact]
    public void TheExportDialogKeepsItsFootprintWhateverTheFormatAndClearsAnOldReport()
    {
        using var rig = StudioRig.WithRobot();
        var channel = rig.Root.Get<Dropdown>("exp-png-channel");
        rig.Click("btn-export");
        Rect card = Rounded(rig["export-dialog-overlay"].Children[0].WorldBounds);
        Rect[] opened = Places(rig);
        RunAndWait(rig, "export-ok");
        Assert.StartsWith("已导出：", ResultOf(rig));
        Rect toast = rig.Root.FindByClass<Element>("toast")!.WorldBounds;
        // The toast's extent in Y has to end before the card's begins; edges that just touch pass.
        Assert.True(toast.YMax <= card.Y, $"The toast {toast} lies over the dialog {card}.");

        // No format follows itself, and PNG is both entered from and left for each of the other
        // two. Only the first click has a report to clear; the later ones check that none comes
        // back.
        foreach (string format in new[] { "exp-fmt-obj", "exp-fmt-png", "exp-fmt-glb", "exp-fmt-png", "exp-fmt-obj" })
        {
            rig.Click(format);
            Assert.Equal(card, Rounded(rig["export-dialog-overlay"].Children[0].WorldBounds));
            Assert.Equal(opened, Places(rig));
            Assert.Equal("", ResultOf(rig));
        }
        rig.Click("exp-fmt-png");
        for (int index = 0; index < channel.Choices.Count; index++)
        {
            channel.Index = index;
            rig.Settle();
            Assert.Equal(opened, Places(rig));
        }
        rig.Click("exp-fmt-glb");
        rig.Click("exp-include-color");
        Assert.Equal(opened, Places(rig));
    }

    /// <summary>
    /// The actions on the last file stand for the options it was made with: any change of them disables the actions, with
    /// the reason in their tooltips, and changing back brings them back.
    /// </summary>
    [Fact]
    public void TheLastFilesActionsGoWithTheOptionsItWasMadeWith()
    {
        using var rig = StudioRig.WithRobot();
        var channel = rig.Root.Get<Dropdown>("exp-png-channel");
        string[] actions = ["export-copy-path", "export-save-system", "export-share"];
        (string Format, Action Change, Action Back)[] roads =
        [
            ("exp-fmt-glb", () => rig.Click("exp-fmt-obj"), () => rig.Click("exp-fmt-glb")),
            ("exp-fmt-glb", () => rig.Click("exp-fmt-png"), () => rig.Click("exp-fmt-glb")),
            ("exp-fmt-glb", () => rig.Click("exp-include-color"), () => rig.Click("exp-include-color")),
            ("exp-fmt-glb", () => rig.Click("exp-include-pbr"), () => rig.Click("exp-include-pbr")),
            ("exp-fmt-glb", () => rig.Click("exp-scope-all"), () => rig.Click("exp-scope-current")),
            ("exp-fmt-obj", () => rig.Click("exp-fmt-glb"), () => rig.Click("exp-fmt-obj")),
            ("exp-fmt-png", () => channel.Index = 1, () => channel.Index = 0),
        ];
        rig.Click("btn-export");
        // The rows share one open dialog, so every Back has to undo its Change exactly, or the
        // next row would export with options left over from this one.
        foreach (var (index, (format, change, back)) in roads.Index())
        {
            rig.Click(format);
            RunAndWait(rig, "export-ok");
            // Sharing needs a copy saved elsewhere, so each row saves one before all three actions
            // can be on. The index keeps the names apart: copy0, copy1 and so on.
            rig.Test.FileDialogs.Answers.Enqueue(Path.Combine(rig.Host.Folders.Temp, $"copy{index}"));
            RunAndWait(rig, "export-save-system");
            Assert.All(actions, name => Assert.True(rig[name].Enabled, $"{name} after exporting with {format}"));

            change();
            rig.Settle();
            Assert.All(actions, name =>
            {
                Assert.False(rig[name].Enabled, $"{name} stayed on for the last file after road {index}");
                Assert.Contains("导出选项已更改，请按当前选项重新导出", rig[name].Tooltip);
            });
            back();
            rig.Settle();
            // The reason is appended to the tooltip in full-width brackets, so a tooltip without
            // an opening one shows that the reason is gone as well.
            Assert.All(actions, name => Assert.Equal((true, false), (rig[name].Enabled, rig[name].Tooltip!.Contains('（'))));
        }
    }

    [Fact]
    public void APngExportIsOfTheCurrentObjectAndNamesAMissingChannel()
    {
        using var rig = StudioRig.WithRobot();
        rig.Click("btn-export");
        // Scope "all" is chosen first on purpose: picking PNG afterwards must push it back to the
        // current object.
        rig.Click("exp-scope-all");
        rig.Click("exp-fmt-png");
        Assert.True(rig["exp-scope-current"].HasClass("exp-seg--active"));

        RunAndWait(rig, "export-ok");
        // Compared byte for byte, so the file must be the stored paint itself; the same pixels
        // encoded differently would fail.
        Assert.Equal(rig.Doc.Current!.Paint!.Bytes, File.ReadAllBytes(rig.Find<ExportController>().LastExportPathForTest!));
        rig.Root.Get<Dropdown>("exp-png-channel").Index = 5;
        RunAndWait(rig, "export-ok");

        Assert.Equal("当前对象没有AO贴图，请导入包含环境遮蔽的模型。", ResultOf(rig));
        // Still the one file of the first export: the refused channel must not leave an empty or
        // partial file behind.
        Assert.Single(Directory.GetFiles(ExportController.ExportDir()));
    }

    [Fact]
    public void AnImportThatCannotFinishLeavesTheSceneAlone()
    {
        using var rig = StudioRig.WithRobot();
        (SceneRoot root, SceneViewport viewport) = (rig.Find<SceneRoot>(), rig.Find<SceneViewport>());
        byte[] cat = File.ReadAllBytes(rig.Host.Folders.Asset("models/TestModels/triporeal/t_cat_p1.glb"));
        var project = rig.Find<ProjectIOController>();
        string saved = Path.Combine(rig.Host.Folders.Temp, "saved.a3d");
        // Saving first gives a project to switch to and a clean state, against which the last
        // assertion can show that no refused import changed the scene.
        project.SaveToPathForTest(saved);

        // Left running on purpose. The second import must be refused while this one is busy, and
        // opening the project must then make this one end with null. It is awaited before the
        // later cases, which would otherwise be refused as busy too.
        Task<SceneObject?> running = Import(cat);
        Assert.Null(rig.Test.Await(Import(cat)));
        Assert.Equal("已有模型正在导入，请等待完成后重试", viewport.Toast.CurrentText);
        project.OpenFromPathForTest(saved);
        Assert.Null(rig.Test.Await(running));
        Assert.Equal("导入失败：导入期间工程已切换，请在当前工程重新导入", viewport.Toast.CurrentText);
        // The first 500 bytes keep the file header, so the length it declares can be set against
        // the 500 that are there.
        Assert.Null(rig.Test.Await(Import(cat[..500])));
        Assert.Matches("^导入失败：文件不完整：文件头声明 [0-9,]+ 字节，实际只有 500 字节；请重新下载或复制这个文件$", viewport.Toast.CurrentText);
        Assert.Null(rig.Test.Await(Import(GlbFile.Assemble(
            """{"asset": {"version": "2.0"}, "extensionsRequired": ["KHR_draco_mesh_compression"]}""", []))));
        Assert.Equal("导入失败：需要不支持的扩展：KHR_draco_mesh_compression", viewport.Toast.CurrentText);
        Assert.Empty(rig.Test.Errors);
        Assert.False(project.HasUnsavedChanges);

        Task<SceneObject?> Import(byte[] glb) =>
            ModelImportService.ImportGlbBytesAsync(
                root, viewport, glb, null, ImportOptions.Default, false, CancellationToken.None);
    }

    // A dense sculpt outweighs the scene history: its step is trimmed as it is pushed, so the toast's undo would revert an
    // older step of another object and leave the import in place.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnImportTheHistoryCannotHoldOffersNoUndo(bool overBudget)
    {
        using var rig = StudioRig.WithRobot();
        (SceneRoot root, SceneViewport viewport) = (rig.Find<SceneRoot>(), rig.Find<SceneViewport>());
        // A budget of 1024 is too small for the step of even this little mesh, which stands in for
        // a dense sculpt.
        if (overBudget)
            root.GlobalUndo.SetMemoryBudget(1024);

        // The import succeeds in both cases; only the offer to undo it, the wording and the kind
        // of toast differ.
        Assert.NotNull(rig.Test.Await(ModelImportService.ImportGlbBytesAsync(
            root, viewport, HandMadeGlb.Build(), "sail", ImportOptions.Default, false, CancellationToken.None)));

        Assert.Equal(!overBudget, rig["toast-undo"].Displayed);
        Assert.Equal(overBudget, viewport.Toast.CurrentText!.EndsWith("；此次导入超出撤销内存预算，无法撤销", StringComparison.Ordinal));
        Assert.Equal(overBudget ? Toast.ToastKind.Warning : Toast.ToastKind.Success, viewport.Toast.CurrentKind);
        Assert.Equal("sail", rig.Doc.Current!.Name);
    }

    [Fact]
    public void WhatAFileAsksForThatImportCannotKeepIsAWarningOfOneLine()
    {
        using var rig = StudioRig.WithRobot();
        (SceneRoot root, SceneViewport viewport) = (rig.Find<SceneRoot>(), rig.Find<SceneViewport>());
        // The edits are pairs of a JSON path and its new value, applied to a GLB that would
        // otherwise import; the first row needs two pairs.
        foreach ((string refusal, string[] edits) in ((string, string[])[])
        [
            ("源模型包含蒙皮网格，当前静态导入通路不能完整保留；不会丢弃部件", ["nodes/0/skin", "0", "skins", """[{"joints": [0]}]"""]),
            ("源模型含非三角图元，当前GLB导入通路不能完整保留", ["meshes/0/primitives/0/mode", "1"]),
            ("多材质网格尚不能保留完整源对象结构导入；不会拆分或重排源拓扑",
                ["meshes/0/primitives", """[{"attributes": {"POSITION": 0}}, {"attributes": {"POSITION": 0}}]"""]),
            ("基础色贴图解码失败", ["images", """[{"uri": "data:image/png;base64,iVBORw0KGgoAAAAA"}]"""]),
        ])
        {
            Assert.Null(rig.Test.Await(ModelImportService.ImportGlbBytesAsync(
                root, viewport, HandMadeGlb.Build(edits), null, ImportOptions.Default, false, CancellationToken.None)));
            Assert.Equal("导入失败：" + refusal, viewport.Toast.CurrentText);
            Assert.Equal("[Import] 导入失败：" + refusal, rig.Test.Warnings[^1]);
        }

        Assert.Empty(rig.Test.Errors);
        Assert.Single(rig.Doc.Objects);
    }

    // The parser meets some damage with an exception that has no message; the log still says what broke, in one line, and
    // damage that a check of ours finds is said once, in the user's words.
    [Fact]
    public void AFileThatDoesNotReadIsOneWarningThatSaysWhy()
    {
        using var rig = StudioRig.WithRobot();
        (SceneRoot root, SceneViewport viewport) = (rig.Find<SceneRoot>(), rig.Find<SceneViewport>());
        foreach ((string warning, string[] edits) in ((string, string[])[])
        [
            (GlbDamage.Unparsed + "（ArgumentException (Attribute)）",
                ["animations", """[{"samplers": [{"input": 1, "output": 0}], "channels": [{"sampler": 0, "target": {"node": 0, "path": "scale"}}]}]"""]),
            ("GLB 的节点不成树：有节点被重复引用或引用了自己，文件已损坏；请重新下载或在原程序中重新导出", ["nodes/0/children", "[0]"]),
        ])
        {
            // The rig is shared by the rows, so only warnings logged after this point count, and
            // there must be exactly one.
            int before = rig.Test.Warnings.Count;
            Assert.Null(rig.Test.Await(ModelImportService.ImportGlbBytesAsync(
                root, viewport, HandMadeGlb.Build(edits), null, ImportOptions.Default, false, CancellationToken.None)));
            Assert.Equal(["[Import] 导入失败：" + warning], rig.Test.Warnings.Skip(before));
            // The log is held to the full text but the toast only to its first 20 characters, so
            // the toast may end differently.
            Assert.StartsWith("导入失败：" + warning[..20], viewport.Toast.CurrentText);
        }

        Assert.Empty(rig.Test.Errors);
    }

    private static Rect[] Places(StudioRig rig) =>
        [.. new[] { "export-save-system", "export-share", "export-copy-path", "export-cancel", "export-ok" }
            .Select(name => Rounded(rig[name].WorldBounds))];

    /// <summary>
    /// Rounds to a tenth, so that tiny float differences between two layouts do not count as
    /// movement: 100.04 and 100.01 both become 100.
    /// </summary>
    private static Rect Rounded(Rect rect) =>
        new(MathF.Round(rect.X, 1), MathF.Round(rect.Y, 1), MathF.Round(rect.Width, 1), MathF.Round(rect.Height, 1));

    private static string ResultOf(StudioRig rig) => rig.Root.Get<Label>("export-result").Text;

    /// <summary>
    /// Cancel being enabled is the sign that work has ended. This relies on the click turning it
    /// off: otherwise the wait would end at once and the caller would read the previous result.
    /// </summary>
    private static void RunAndWait(StudioRig rig, string button)
    {
        rig.Click(button);
        rig.Test.StepUntil(() => rig["export-cancel"].Enabled);
    }
}

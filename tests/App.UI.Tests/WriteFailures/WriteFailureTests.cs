using System.Globalization;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using Velk.Platform.Imaging;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>
/// Every write on the road of a file that the user saves, exports or brings, made to fail: what could not be written is kept where it
/// is (the earlier file, the slots, the unsaved state), no later step acts as if it had been written, the user is told what to
/// do, and the same road writes once there is room again.
/// </summary>
public partial class WriteFailureTests
{
    private static readonly byte[] Earlier = "an earlier file, which a failed write must leave as it was"u8.ToArray();

    private static readonly (string Road, Action<WriteFailure> Check)[] FileRoads =
    [
        ("project save", kind => ProjectSave(kind, large: false)),
        ("save of a large project, on a worker", kind => ProjectSave(kind, large: true)),
        ("autosave slot", kind => Autosave(kind, rig => rig.StepToAutosave())),
        ("autosave on going to the background", kind => Autosave(kind, rig => rig.Host.GoToBackground())),
        ("save before a workspace switch", WorkspaceSave),
        ("save on closing", ClosingSave),
        ("GLB export", kind => Export(kind, "exp-fmt-glb")),
        ("OBJ export", kind => Export(kind, "exp-fmt-obj")),
        ("PNG export", kind => Export(kind, "exp-fmt-png")),
        ("copy to the place the user chose", CopyToChosenPlace),
        ("copy of a picture the user picks", PickedPicture),
    ];

    public static TheoryData<string, WriteFailure> Writes
    {
        get
        {
            var writes = new TheoryData<string, WriteFailure>();
            foreach (var (road, how, _) in Table)
                writes.Add(road, how);
            return writes;
        }
    }

    // The saved and exported files fail in every way; each paid road in the ways its folder can.
    private static IEnumerable<(string Road, WriteFailure How, Action Check)> Table =>
    [
        .. FileRoads.SelectMany(row => FailingWrites.Kinds.Select(how => (row.Road, how, (Action)(() => row.Check(how))))),
        .. PaidRows,
    ];

    [Theory]
    [MemberData(nameof(Writes))]
    public void AFailedWriteKeepsWhatItCouldNotWriteAndSaysWhatToDo(string road, WriteFailure how) =>
        Table.Single(row => row.Road == road && row.How == how).Check();

    // The default model's paint goes into the file with it, so these rows also cover the PNGs that a save stores.
    private static void ProjectSave(WriteFailure kind, bool large)
    {
        using var rig = large ? UserWaitTests.LargeProject() : StudioRig.WithRobot();
        var project = rig.Find<ProjectIOController>();
        using var target = WithEarlier(kind, "工程.a3d", out string path);
        project.LastPathForTest = path;
        AddBox(rig);

        rig.Click("btn-save");
        rig.AwaitSaves();
        Said(kind, "保存失败：{0}", ToastOf(rig), target.Folder);
        Assert.Equal((true, path), (project.HasUnsavedChanges, project.LastPathForTest));
        KeptAsItWas(target, path);

        target.MakeRoom();
        rig.Click("btn-save");
        rig.AwaitSaves();
        Assert.Equal(("已保存：工程.a3d", false), (ToastOf(rig), project.HasUnsavedChanges));
        Assert.Equal(rig.Doc.Objects.Count, A3dArchiveReader.ReadFromFile(path).Polys.Count);
    }

    // The slot keeps what it held and the ring does not turn; the next tick of the timer tries again.
    private static void Autosave(WriteFailure kind, Action<StudioRig> autosave)
    {
        using var rig = StudioRig.WithRobot();
        using var target = WithEarlier(kind, "autosave_0.a3d", out string slot);
        LinkFolder(AutosaveService.AutosaveDir(), target);
        AutosaveService.ResetRotationForTest();
        AddBox(rig);

        autosave(rig);
        rig.AwaitSaves();
        Said(kind, "自动存档失败：{0}；下次自动存档时将再试", ToastOf(rig), AutosaveService.AutosaveDir());
        Assert.Equal(0, AutosaveService.NextSlotForTest);
        KeptAsItWas(target, slot);

        target.MakeRoom();
        autosave(rig);
        rig.AwaitSaves();
        Assert.Equal(1, AutosaveService.NextSlotForTest);
        Assert.Equal(rig.Doc.Objects.Count, A3dArchiveReader.ReadFromFile(slot).Polys.Count);
    }

    private static void WorkspaceSave(WriteFailure kind)
    {
        using var rig = StudioRig.WithRobot();
        var project = rig.Find<ProjectIOController>();
        using var target = WithEarlier(kind, "工程.a3d", out string path);
        project.LastPathForTest = path;
        AddBox(rig);

        project.RequestWorkspace(StudioWorkspace.Uv);
        rig.Click("workspace-save-apply");
        rig.AwaitSaves();
        Said(kind, "保存失败：{0}；已保留当前模式与修改。", WorkspaceStatusOf(rig), target.Folder);
        Assert.Equal((StudioWorkspace.Model, true), (project.CurrentWorkspace, project.HasUnsavedChanges));
        KeptAsItWas(target, path);

        target.MakeRoom();
        rig.Click("workspace-save-apply");
        rig.AwaitSaves();
        Assert.Equal((StudioWorkspace.Uv, false), (project.CurrentWorkspace, project.HasUnsavedChanges));
    }

    // The window stays, and asks again.
    private static void ClosingSave(WriteFailure kind)
    {
        using var rig = StudioRig.WithRobot();
        var project = rig.Find<ProjectIOController>();
        using var target = WithEarlier(kind, "工程.a3d", out string path);
        project.LastPathForTest = path;
        AddBox(rig);

        rig.Test.CloseWindow();
        rig.Settle();
        rig.Click("leave-save");
        rig.AwaitSaves();
        Said(kind, "保存失败：{0}", ToastOf(rig), target.Folder);
        Assert.Equal((false, true, true), (rig.Host.IsClosed, project.LeaveConfirmShownForTest, project.HasUnsavedChanges));
        KeptAsItWas(target, path);

        target.MakeRoom();
        rig.Click("leave-save");
        rig.AwaitSaves();
        Assert.True(rig.Host.IsClosed);
    }

    // Nothing is reported as exported, and no half-written file is left among the exports.
    private static void Export(WriteFailure kind, string format)
    {
        using var rig = StudioRig.WithRobot();
        var export = rig.Find<ExportController>();
        using var target = WithEarlier(kind, "earlier.glb", out string earlier);
        LinkFolder(ExportController.ExportDir(), target);

        rig.Click("btn-export");
        rig.Click(format);
        RunExportButton(rig, "export-ok");
        Said(kind, $"导出失败，未写入文件：{{0}}\n导出位置：{ExportController.ExportDir()}", ResultOf(rig), ExportController.ExportDir());
        Said(kind, "导出失败：{0}", ToastOf(rig), ExportController.ExportDir());
        Assert.Null(export.LastExportPathForTest);
        KeptAsItWas(target, earlier);

        target.MakeRoom();
        RunExportButton(rig, "export-ok");
        Assert.StartsWith("已导出：", ResultOf(rig));
        Assert.True(File.Exists(export.LastExportPathForTest));
    }

    // 另存到设备 into a folder that cannot take the copy: the copy in the studio stays, and a second try goes through.
    private static void CopyToChosenPlace(WriteFailure kind)
    {
        using var rig = StudioRig.WithRobot();
        var export = rig.Find<ExportController>();
        rig.Click("btn-export");
        RunExportButton(rig, "export-ok");
        string exported = export.LastExportPathForTest!;
        using var target = WithEarlier(kind, "robot.glb", out string chosen);

        rig.Test.FileDialogs.Answers.Enqueue(chosen);
        RunExportButton(rig, "export-save-system");
        Said(kind, $"另存失败，未写入所选位置：{{0}}。应用内副本仍保留：\n{exported}", ResultOf(rig));
        Assert.False(rig["export-share"].Enabled);
        Assert.True(File.Exists(exported));
        KeptAsItWas(target, chosen);

        target.MakeRoom();
        rig.Test.FileDialogs.Answers.Enqueue(chosen);
        RunExportButton(rig, "export-save-system");
        Assert.StartsWith("已保存到设备", ResultOf(rig));
        Assert.Equal(File.ReadAllBytes(exported), File.ReadAllBytes(chosen));
    }

    // A picture the user picks is copied into the temporary folder before it is read: a copy that cannot be made changes
    // nothing and says why, and the next pick goes through.
    private static void PickedPicture(WriteFailure kind)
    {
        using var rig = StudioRig.WithRobot();
        using var target = FailingWrites.Make(kind);
        LinkFolder(rig.Host.Folders.Temp, target);
        string picture = Path.Combine(rig.Host.Folders.Persistent, "正面.png");
        File.WriteAllBytes(picture, ImageCodec.EncodePng(new PixelImage(4, 4)));

        PickReference(rig, picture);
        Said(kind, "参考图导入失败：所选图片无法复制到临时文件夹，未作改动：{0}", ToastOf(rig), rig.Host.Folders.Temp);
        Assert.Null(rig.Doc.ReferenceImage);

        target.MakeRoom();
        PickReference(rig, picture);
        Assert.Equal("正面", rig.Doc.ReferenceImage?.Name);
    }

    private static void PickReference(StudioRig rig, string picture)
    {
        rig.Test.FileDialogs.Answers.Enqueue(picture);
        rig.Click("ref-import");
        rig.Test.StepUntil(() => rig["ref-import"].Enabled);
    }

    /// <summary>A failing folder that holds an earlier file, where it can hold one.</summary>
    private static FailingTarget WithEarlier(WriteFailure kind, string name, out string path)
    {
        var target = FailingWrites.Make(kind, folder => File.WriteAllBytes(Path.Combine(folder, name), Earlier));
        path = Path.Combine(target.Folder, name);
        return target;
    }

    // The studio's own folder is the failing one.
    private static void LinkFolder(string folder, FailingTarget target)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.CreateSymbolicLink(folder, target.Folder);
    }

    private static void KeptAsItWas(FailingTarget target, string path)
    {
        if (target.Kind == WriteFailure.FileWhereFolderShouldBe)
            return;
        Assert.Equal(Earlier, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(target.Folder).Where(file => !file.EndsWith("filler.bin", StringComparison.Ordinal)));
    }

    // A file in the folder's place is met either where the folder is made or where the file is opened in it. A place the
    // user chose can be chosen again; in one of the studio's own folders, which the words name, the user mends the folder.
    private static void Said(WriteFailure kind, string format, string? said, string? ownFolder = null) =>
        Assert.Contains(said, Advice(kind, ownFolder).Select(words => string.Format(CultureInfo.InvariantCulture, format, words)));

    /// <summary>The words name one of the studio's own folders, under the root given, and say how to mend it.</summary>
    private static void MendsOwnFolder(WriteFailure kind, string said, string root)
    {
        if (kind == WriteFailure.FullDisk)
            return;
        string folder = FolderNamedIn(said);
        Assert.StartsWith(root, folder, StringComparison.Ordinal);
        Assert.Contains(Advice(kind, folder), said.Contains);
    }

    private static string[] Advice(WriteFailure kind, string? ownFolder) => (kind, ownFolder) switch
    {
        (WriteFailure.FullDisk, _) => ["磁盘空间不足，请释放磁盘空间后重试"],
        (WriteFailure.ReadOnlyFolder, null) => ["该位置是只读的，请另选文件夹"],
        (_, null) => ["保存位置已被同名的文件或文件夹占用，请另选文件夹或名称", "保存位置的文件夹不存在，也无法建立（路径上可能有同名文件），请另选文件夹"],
        (WriteFailure.ReadOnlyFolder, _) => [$"文件夹“{ownFolder}”是只读的，请检查它所在的磁盘是否只读、该文件夹是否允许写入"],
        _ =>
        [
            $"文件夹“{ownFolder}”中的保存位置已被同名的文件或文件夹占用，请移走或改名该路径上的文件",
            $"文件夹“{ownFolder}”不存在，也无法建立（路径上可能有同名文件），请移走或改名该路径上的文件",
        ],
    };

    private static void AddBox(StudioRig rig)
    {
        rig.Doc.AddMesh(Primitives.Create(PrimitiveParams.Box(Vector3.One)));
        rig.Settle();
    }

    private static void RunExportButton(StudioRig rig, string button)
    {
        rig.Click(button);
        rig.Test.StepUntil(() => rig["export-cancel"].Enabled);
    }

    private static string? ToastOf(StudioRig rig) => rig.Find<SceneViewport>().Toast.CurrentText;

    private static string ResultOf(StudioRig rig) => rig.Root.Get<Label>("export-result").Text;

    private static string? WorkspaceStatusOf(StudioRig rig) =>
        rig["workspace-save-confirm"].FindAll<Label>().FirstOrDefault(label => label.HasClass("dlg-text"))?.Text;
}

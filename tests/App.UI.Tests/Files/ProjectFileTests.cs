/*
 * Drives saving, autosaving and opening through the studio's buttons and host events, and checks
 * the words shown to the user as well as the files and state left behind. Most tests start from
 * WithBox, a scene of one box, and read the outcome with ToastOf or WorkspaceStatusOf. Failures
 * come from real obstacles, such as a file where a folder belongs, or from
 * A3dService.BeforeSnapshot, a static hook that a save runs and that the tests make throw.
 */
using System.IO.Compression;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using Velk.Platform.UI;

namespace Velk.App.UI.Tests;

public class ProjectFileTests
{
    [Fact]
    public void SavingANewProjectNeverReplacesAnEarlierOne()
    {
        using var rig = WithBox();
        var project = rig.Find<ProjectIOController>();
        rig.Click("btn-save");
        Assert.Equal(("未命名工程.a3d", false), (project.ProjectName, project.HasUnsavedChanges));
        string first = project.LastPathForTest!;
        // Kept in memory to show later that the first file was not touched.
        byte[] earlier = File.ReadAllBytes(first);

        // Without a last path the next save has to pick a name itself, as for a new project, while
        // the first file already holds the default one.
        project.LastPathForTest = null;
        AddBox(rig);
        rig.Click("btn-save");
        // The second click saves to the path that the first one chose, which is why two files are
        // expected below and not three.
        rig.Click("btn-save");

        Assert.Equal(earlier, File.ReadAllBytes(first));
        Assert.StartsWith("未命名工程-", project.ProjectName);
        Assert.Equal(2, Directory.GetFiles(ProjectIOController.ProjectsDir).Length);
    }

    [Fact]
    public void AnAutosaveOpensAfterAskingAndDoesNotBecomeTheSavePath()
    {
        using var rig = WithBox();
        var project = rig.Find<ProjectIOController>();
        // Going to the background writes the autosave with one box. The box added next is not in
        // it, and makes the unsaved change that the prompt asks about.
        rig.Host.GoToBackground();
        AddBox(rig);

        rig.Click("btn-open");
        Assert.Equal((true, false), (project.ConfirmShownForTest, project.OpenPanelShownForTest));
        rig.Click("openconfirm-ok");
        rig.Click("open-ok");

        Assert.Equal("已打开：autosave_0.a3d（1 个对象）", ToastOf(rig));
        // With no save path and the changes still marked unsaved, the next save cannot land on the
        // autosave file.
        Assert.Null(project.LastPathForTest);
        Assert.Equal((false, true), (project.OpenPanelShownForTest, project.HasUnsavedChanges));
        rig.Click("btn-save");
        Assert.False(project.HasUnsavedChanges);
    }

    [Fact]
    public void AFailingAutosaveIsReportedAndRescuesWhatItCan()
    {
        using var rig = WithBox();
        // A plain file under the folder's name keeps the folder from being created.
        File.WriteAllText(ProjectIOController.AutosaveDir, "in the folder's way");
        rig.Host.GoToBackground();
        Assert.Equal(
            $"自动存档失败：文件夹“{ProjectIOController.AutosaveDir}”中的保存位置已被同名的文件或文件夹占用，请移走或改名该路径上的文件；下次自动存档时将再试",
            ToastOf(rig));

        File.Delete(ProjectIOController.AutosaveDir);
        rig.Click("btn-save");
        AddBox(rig);
        // The hook fails before the snapshot, yet the autosave is still expected to write the
        // scene besides reporting the error.
        A3dService.BeforeSnapshot = () => throw new InvalidOperationException("The canvas could not be flushed.");
        rig.Host.GoToBackground();

        Assert.Equal("自动存档失败：The canvas could not be flushed.；下次自动存档时将再试", ToastOf(rig));
        // Both the saved box and the one added since are in the file. Single also shows that the
        // blocked attempt left no autosave behind.
        Assert.Equal(2, A3dArchiveReader.ReadFromFile(Directory.GetFiles(ProjectIOController.AutosaveDir).Single()).Polys.Count);
    }

    [Fact]
    public void TheListShowsTheOpenedObjectsInOrderWithTheHiddenOnesMarked()
    {
        using var rig = WithBox();
        AddBox(rig);
        AddBox(rig);
        // Hiding the middle one of three makes a wrong order visible as well as a lost mark.
        rig.Doc.SetVisible(rig.Doc.Objects[1], false);
        rig.Click("btn-save");
        var project = rig.Find<ProjectIOController>();

        project.OpenFromPathForTest(project.LastPathForTest!);

        Assert.Equal(
            [("模型1", false), ("模型2", true), ("模型3", false)],
            rig["obj-list"].Children.Select(row => (row.Get<Label>("obj-name").Text, row.HasClass("obj-row--hidden"))));
    }

    [Fact]
    public void FailuresAreReportedAndChangeNothing()
    {
        using var rig = WithBox();
        var project = rig.Find<ProjectIOController>();
        // Held by reference, so that the last assertion can tell the same object from an equal one
        // loaded in its place.
        SceneObject box = rig.Doc.Current!;
        string damaged = Path.Combine(rig.Host.Folders.Temp, "damaged.a3d");
        File.WriteAllText(damaged, "not a project");

        Assert.False(project.OpenFromPathForTest(damaged));
        Assert.Equal(
            "无法打开：这不是 .a3d 工程文件（不是 zip 格式），可能是别的文件或没有下载、复制完整，已保持原场景；请选择本程序保存的 .a3d 工程（A3D-ARCH-NOT-ZIP）",
            ToastOf(rig));
        // The path of a folder, which exists but cannot be read as a file.
        Assert.False(project.OpenFromPathForTest(rig.Host.Folders.Temp));
        Assert.Equal("读取失败，请重试", ToastOf(rig));
        // A well-formed archive this time, so the open gets past the zip check and fails on the
        // object's guid.
        A3dArchiveWriter.WriteToFile(damaged, new ArchiveScene { Objects = { new() { Guid = "no guid" } } }, [box.Poly!]);
        Assert.False(project.OpenFromPathForTest(damaged));
        Assert.Equal("工程文件损坏：对象ID无效或重复，已保持原场景；请改开自动保存的版本或其它备份", ToastOf(rig));
        // The damaged project is a file, so no folder of that name can be made to hold the new
        // one.
        Assert.False(project.SaveToPathForTest(Path.Combine(damaged, "below.a3d")));
        Assert.Equal($"保存失败：文件夹“{damaged}”中的保存位置已被同名的文件或文件夹占用，请移走或改名该路径上的文件", ToastOf(rig));

        A3dService.BeforeSnapshot = () => throw new InvalidOperationException("The canvas could not be flushed.");
        rig.Click("btn-save");
        Assert.Equal("保存失败：The canvas could not be flushed.", ToastOf(rig));
        // The switch saves first; as that save fails, the workspace has to stay Model.
        project.RequestWorkspace(StudioWorkspace.Uv);
        rig.Click("workspace-save-apply");
        Assert.Equal("保存失败：The canvas could not be flushed.；已保留当前模式与修改。", WorkspaceStatusOf(rig));

        Assert.Equal((StudioWorkspace.Model, true), (project.CurrentWorkspace, project.HasUnsavedChanges));
        Assert.Same(box, Assert.Single(rig.Doc.Objects));
    }

    [Fact]
    public void EverySaveOfAProjectBeyondTheArchiveSaysWhyAndWhatToRemove()
    {
        // The sum behind the message: 520 MiB of textures against a limit of 512 leaves 8 to free,
        // and the only object is named as the largest.
        const string Why = "失败：工程全部贴图约 520 MiB，超过存档上限 512 MiB；请删除对象或清除其贴图，至少腾出 8 MiB（占用最多的：「贴图」）";
        (string Road, Func<StudioRig, string?> Save)[] roads =
        [
            ("保存", rig =>
            {
                rig.Click("btn-save");
                rig.AwaitSaves();
                return ToastOf(rig);
            }),
            ("workspace switch", rig =>
            {
                rig.Find<ProjectIOController>().RequestWorkspace(StudioWorkspace.Uv);
                rig.Click("workspace-save-apply");
                rig.AwaitSaves();
                return WorkspaceStatusOf(rig);
            }),
            ("close prompt", rig =>
            {
                rig.Test.CloseWindow();
                rig.Settle();
                rig.Click("leave-save");
                rig.AwaitSaves();
                return ToastOf(rig);
            }),
            ("autosave", rig =>
            {
                // No wait for saves here: the autosave has to have reported by the time the call
                // returns.
                rig.Host.GoToBackground();
                return ToastOf(rig);
            }),
        ];

        foreach (var (road, save) in roads)
        {
            // A new studio for each road, so that no toast or dialog of an earlier one can pass
            // for this one's.
            using var rig = WithBox();
            Assert.True(rig.Find<SceneViewport>().TryRunCommand(new VertexDragCommand(rig.Doc.Current!.Guid, [0], Vector3.One)));
            rig.Doc.Current!.Name = "贴图";
            ArchiveFill.GiveTextures(rig.Doc.Current!, 520 << 20);

            string? said = save(rig);
            Assert.True(said?.Contains(Why, StringComparison.Ordinal) == true, $"{road}: {said}");
            // Trying again cannot help while the textures stay, so the message must not suggest
            // it.
            Assert.DoesNotContain("重试", said, StringComparison.Ordinal);
            Assert.Empty(rig.Test.Errors);
        }
    }

    // Only the refusals that this program raises in words are shown as they stand; what the runtime or a library raises,
    // of whichever kind, is a fault.
    [Fact]
    public void ASaveThatFailsUnexpectedlyLogsItsStack()
    {
        (string Type, Action Fault)[] faults =
        [
            ("NullReferenceException", () => throw new NullReferenceException("no canvas")),
            ("ArgumentNullException", () => ArgumentNullException.ThrowIfNull((object?)null, "canvas")),
            ("ArgumentOutOfRangeException", () => _ = new List<int>()[1]),
            ("InvalidOperationException", () =>
            {
                // The list itself throws when the loop goes on after the Add. The type is the same
                // as that of the canvas message in the other tests, which is shown word for word,
                // so the type alone does not decide what the user reads.
                var layers = new List<int> { 1 };
                foreach (int layer in layers)
                    layers.Add(layer);
            }),
            ("ArgumentException", () => _ = new Dictionary<int, int> { { 1, 1 }, { 1, 1 } }),
            ("InvalidDataException", () => _ = new ZipArchive(new MemoryStream(new byte[22]))),
        ];

        foreach (var (type, fault) in faults)
        {
            using var rig = WithBox();
            // The hook runs within the save, so the fault passes through the studio's own error
            // handling.
            A3dService.BeforeSnapshot = fault;

            rig.Click("btn-save");
            Assert.Equal($"保存失败：意外错误（{type}），详情已写入日志", ToastOf(rig));
            string logged = Assert.Single(rig.Test.Errors);
            Assert.StartsWith("[ProjectIO] 保存失败: System.", logged);
            Assert.Contains($"{type}: ", logged, StringComparison.Ordinal);
            // The word at before a frame shows that the stack was logged, not just the message.
            Assert.Contains(" at ", logged, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void CancellingTheOpenPanelKeepsTheWorkspaceAndOpeningLeavesIt()
    {
        using var rig = StudioRig.WithRobot();
        var project = rig.Find<ProjectIOController>();
        string path = Path.Combine(rig.Host.Folders.Temp, "kept.a3d");
        Assert.True(project.SaveToPathForTest(path));
        project.RequestWorkspace(StudioWorkspace.Paint);
        rig.Click("workspace-save-apply");
        // The switch may take some frames after the click, so the test steps until it is done.
        rig.Test.StepUntil(() => project.CurrentWorkspace == StudioWorkspace.Paint);

        rig.Click("btn-open");
        if (project.ConfirmShownForTest)
            rig.Click("openconfirm-ok");
        Assert.True(project.OpenPanelShownForTest);
        rig.Click("open-cancel");
        Assert.Equal((false, StudioWorkspace.Paint), (project.OpenPanelShownForTest, project.CurrentWorkspace));

        // The same file is opened while in Paint, and a successful open has to lead back to Model,
        // unlike the cancelled panel above.
        Assert.True(project.OpenFromPathForTest(path));
        rig.Settle();
        Assert.Equal(StudioWorkspace.Model, project.CurrentWorkspace);
    }

    private static string? ToastOf(StudioRig rig) => rig.Find<SceneViewport>().Toast.CurrentText;

    /// <summary>
    /// Null if the dialog has no text label; otherwise the first one's text.
    /// </summary>
    private static string? WorkspaceStatusOf(StudioRig rig) =>
        rig["workspace-save-confirm"].FindAll<Label>().FirstOrDefault(label => label.HasClass("dlg-text"))?.Text;

    /// <summary>
    /// Given no name, the document numbers the boxes itself, as 模型1, 模型2 and so on.
    /// </summary>
    private static void AddBox(StudioRig rig) => rig.Doc.AddMesh(Primitives.Create(PrimitiveParams.Box(Vector3.One)));

    private static StudioRig WithBox()
    {
        var rig = StudioRig.WithRobot();
        // The robot goes first, so the scene holds exactly one object; the object counts in the
        // tests rest on that. The caller disposes the studio.
        rig.Doc.Remove(rig.Doc.Current!);
        AddBox(rig);
        return rig;
    }
}

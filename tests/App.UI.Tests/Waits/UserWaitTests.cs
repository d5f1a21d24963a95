using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Core.Mesh.Topology;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

/// <summary>
/// Frame probes through the studio's own loop: the user waits only for what they asked for. Each row drives a road in which
/// work of the kind that held frames before runs (a save, the stored PNG of an import, the task record), and checks that
/// the frames go on while that work is held back or takes long.
/// </summary>
public partial class UserWaitTests
{
    // Well above what a save writes at once, so that the user's save goes to a worker as a large project does.
    private const int LargeSheetSide = 300;
    private const int ManyObjects = 5000;
    private const int FramesWhileHeld = 30;

    private static (string Road, Action Check)[] Rows =>
    [
        ("autosave of 5,000 boxes", () => TimerAutosave(PrimitiveParams.Box(new(0.5f)))),
        ("autosave of 5,000 spheres", () => TimerAutosave(PrimitiveParams.Sphere(radius: 0.5f, segments: 16, rings: 8))),
        ("save of a large project", UserSave),
        ("save before a workspace switch", WorkspaceSave),
        ("save on closing", ClosingSave),
        .. TextureRows,
        .. RecordRows,
        .. PickRows,
    ];

    public static TheoryData<string> Roads => [.. Rows.Select(row => row.Road)];

    [Theory]
    [MemberData(nameof(Roads))]
    public void TheFramesGoOnWhileTheWorkIsHeld(string road) => Rows.Single(row => row.Road == road).Check();

    // The timer's autosave copies the scene in its frame and writes it on a worker: the frames go on while the write is held,
    // an edit made meanwhile is not in the slot and stays unsaved, and the ring turns only once the slot is written.
    private static void TimerAutosave(PrimitiveParams shape)
    {
        using var rig = StudioRig.WithRobot();
        AddMany(rig, shape);
        AutosaveService.ResetRotationForTest();
        string slot = AutosaveService.PathForSlot(AutosaveService.AutosaveDir(), 0);
        SceneObject moved = rig.Doc.Objects[^1];
        Vector3 before = moved.Poly!.GetPosition(0);

        using (ArchiveSnapshot.HoldWritesForTest())
        {
            rig.StepToAutosave();
            FramesGoOn(rig, () => AutosaveService.Writing && !File.Exists(slot));
            Assert.Equal(0, AutosaveService.NextSlotForTest);
            MoveFirstVertex(rig, moved);
        }

        rig.AwaitSaves();
        Assert.Equal(1, AutosaveService.NextSlotForTest);
        var written = A3dArchiveReader.ReadFromFile(slot);
        Assert.Equal(rig.Doc.Objects.Count, written.Polys.Count);
        Assert.Equal(before, written.Polys[^1].GetPosition(0));
        Assert.True(rig.Find<ProjectIOController>().HasUnsavedChanges);
        Assert.Empty(rig.Test.Errors);
    }

    // The save button on a large project shows how far it has come while the user goes on; what they change meanwhile stays
    // unsaved.
    private static void UserSave()
    {
        using var rig = LargeProject();
        var project = rig.Find<ProjectIOController>();
        string path = Path.Combine(ProjectIOController.ProjectsDir, "未命名工程.a3d");
        SceneObject sheet = rig.Doc.Objects[^1];
        Vector3 before = sheet.Poly!.GetPosition(0);

        using (ArchiveSnapshot.HoldWritesForTest())
        {
            rig.Click("btn-save");
            FramesGoOn(rig, () => project.IsSaving && !File.Exists(path) && Told(rig, "正在保存：等待自动存档写完"));
            MoveFirstVertex(rig, sheet);
        }

        rig.AwaitSaves();
        Assert.Equal("已保存：未命名工程.a3d", rig.Find<SceneViewport>().Toast.CurrentText);
        Assert.Equal(before, A3dArchiveReader.ReadFromFile(path).Polys[^1].GetPosition(0));
        Assert.True(project.HasUnsavedChanges);
        Assert.Empty(rig.Test.Errors);
    }

    // The dialog stays, says that it is saving and takes no second press, and the workspace changes once the file is written.
    private static void WorkspaceSave()
    {
        using var rig = LargeProject();
        var project = rig.Find<ProjectIOController>();
        project.RequestWorkspace(StudioWorkspace.Uv);

        using (ArchiveSnapshot.HoldWritesForTest())
        {
            rig.Click("workspace-save-apply");
            FramesGoOn(rig, () => project is { IsSaving: true, CurrentWorkspace: StudioWorkspace.Model, WorkspaceConfirmShown: true }
                && !rig.Root.Get<Button>("workspace-save-apply").Enabled);
        }

        rig.AwaitSaves();
        Assert.Equal((StudioWorkspace.Uv, false), (project.CurrentWorkspace, project.HasUnsavedChanges));
        Assert.Empty(rig.Test.Errors);
    }

    // The window stays open until the save has been written, and a second request to close waits for the same save.
    private static void ClosingSave()
    {
        using var rig = LargeProject();
        var project = rig.Find<ProjectIOController>();

        using (ArchiveSnapshot.HoldWritesForTest())
        {
            rig.Test.CloseWindow();
            rig.Settle();
            rig.Click("leave-save");
            FramesGoOn(rig, () => project.IsSaving && !rig.Host.IsClosed);
            rig.Test.CloseWindow();
            FramesGoOn(rig, () => project.IsSaving && !rig.Host.IsClosed && !project.LeaveConfirmShownForTest);
        }

        rig.Test.StepUntil(() => rig.Host.IsClosed);
        Assert.False(project.HasUnsavedChanges);
    }

    /// <summary>The studio with a mesh beside the default model large enough that a save of it goes to a worker.</summary>
    internal static StudioRig LargeProject()
    {
        var rig = StudioRig.WithRobot();
        var sheet = new EditablePoly();
        for (int row = 0; row <= LargeSheetSide; row++)
        {
            for (int column = 0; column <= LargeSheetSide; column++)
                sheet.AddVertex(new Vector3(column, row, 0));
        }
        for (int row = 0; row < LargeSheetSide; row++)
        {
            for (int column = 0; column < LargeSheetSide; column++)
            {
                int corner = row * (LargeSheetSide + 1) + column;
                sheet.AddFace([corner, corner + 1, corner + LargeSheetSide + 2, corner + LargeSheetSide + 1]);
            }
        }
        rig.Doc.AddMesh(sheet, "大平面");
        rig.Test.StepUntil(() => rig.Find<SceneModelBinder>().LandingCount == 0);
        return rig;
    }

    private static void AddMany(StudioRig rig, PrimitiveParams shape)
    {
        using (rig.Doc.HoldChangeEvents())
        {
            for (int i = 0; i < ManyObjects; i++)
                rig.Doc.AddMesh(Primitives.Create(shape), $"件{i}");
        }
        rig.Test.StepUntil(() => rig.Find<SceneModelBinder>().LandingCount == 0);
    }

    private static void FramesGoOn(StudioRig rig, Func<bool> meanwhile)
    {
        for (int frame = 0; frame < FramesWhileHeld; frame++)
        {
            Assert.True(meanwhile(), $"frame {frame}: {rig.Find<SceneViewport>().Toast.CurrentText} {string.Join('|', rig.Test.Errors)}");
            rig.Test.Step();
        }
    }

    private static void MoveFirstVertex(StudioRig rig, SceneObject obj)
    {
        rig.Doc.SetCurrent(obj);
        Assert.True(rig.Find<SceneViewport>().TryRunCommand(new VertexDragCommand(obj.Guid, [0], Vector3.One)));
    }

    private static bool Told(StudioRig rig, string start) =>
        rig.Find<SceneViewport>().Toast.CurrentText?.StartsWith(start, StringComparison.Ordinal) == true;
}

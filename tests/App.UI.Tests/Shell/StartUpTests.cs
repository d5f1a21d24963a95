/*
 * Checks the studio's composition once it has started: which components run, how dialogs are
 * attached, and what an empty layout file switches off. The first two tests inspect a healthy
 * studio with its default model loaded. The last one spoils a single layout file before the scene
 * is built, waits for the model to arrive all the same, and then looks at the disabled components
 * and the error log.
 */
using Velk.App.Generation;
using Velk.App.Generation.Update;
using Velk.App.Interaction;
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Platform.Scenes;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class StartUpTests
{
    // Controllers find their peers by type, so a second copy of any of them would split the studio's state.
    private static readonly Type[] MainComponents =
    [
        typeof(ViewportCameraController), typeof(PerformanceProbe), typeof(UpdateChecker), typeof(SceneRoot),
        typeof(SceneStartup), typeof(SceneModelBinder), typeof(UIRoot), typeof(SceneViewport),
        typeof(ViewportPanelController), typeof(SelectionActionBar), typeof(ObjectPanelController),
        typeof(SmoothingGroupPanel), typeof(SubdivPanelController), typeof(UvEditorController),
        typeof(PaintEntryController), typeof(ProjectIOController), typeof(ExportController),
        typeof(SettingsPanelController), typeof(GenerationPanelController), typeof(TouchPointerRouter),
    ];

    [Fact]
    public void EveryMainComponentRunsOnceAndTheRobotArrivesWithoutAnError()
    {
        using var rig = StudioRig.WithRobot();
        var components = rig.Test.World.FindAll<Component>();
        // The types are compared exactly, so a derived component does not stand in for its base.
        // The type's name is the failure message.
        Assert.All(MainComponents, type => Assert.True(
            components.Count(component => component.GetType() == type && component.Enabled) == 1, type.Name));
        // The router has to sit on the viewport's own node, and the static instance has to be the
        // component that lives in the world.
        Assert.Same(rig.Find<SceneViewport>().Node, rig.Find<TouchPointerRouter>().Node);
        Assert.Same(UpdateChecker.Instance, rig.Find<UpdateChecker>());

        var robot = Assert.Single(rig.Doc.Objects);
        Assert.Equal(("KORVANE Robot", true), (robot.Name, robot.HasPaint));
        Assert.Empty(rig.Test.Errors);
    }

    [Fact]
    public void EveryDialogLiesOverTheWholeStudioAndItsCardScrolls()
    {
        using var rig = StudioRig.WithRobot();
        var overlays = rig.Root.FindAll("dlg-overlay");
        // Assert.All passes on an empty list, so a renamed class would otherwise go unnoticed.
        Assert.NotEmpty(overlays);
        Assert.All(overlays, overlay => Assert.True(overlay.Parent == rig.Root, overlay.Name));
        // A card that builds its own layout keeps its title or actions fixed and scrolls the rest.
        Assert.All(rig.Root.FindAll("dlg-card"), card => Assert.True(
            card.FindAll<ScrollView>().Count > 0, card.Parent?.Name));
    }

    [Theory]
    [InlineData("panels/PaintPanel.xml", "[PaintEntry]", nameof(PaintEntryController))]
    [InlineData("panels/UvPanel.xml", "[UvEditor]", nameof(UvEditorController))]
    [InlineData("panels/OpenDialog.xml", "[ProjectIO]", nameof(ProjectIOController))]
    [InlineData("panels/SettingsPanel.xml", "[Settings]", nameof(SettingsPanelController))]
    [InlineData("panels/GenerationPanel.xml", "[GenPanel]", nameof(GenerationPanelController))]
    [InlineData("panels/SubdivPanel.xml", "[SubdivPanel]", nameof(SubdivPanelController))]
    [InlineData("panels/ExportDialog.xml", null, nameof(ExportController))]
    public void ALayoutFileThatIsEmptySwitchesOffOnlyTheComponentThatNeedsIt(string file, string? tag, string component)
    {
        // The replacement is well-formed but holds no elements, so the component finds its file
        // and misses what it needs inside. It is written before the rig builds the scene, because
        // the layouts are read from then on.
        using var rig = new StudioRig(test: TestHost.WithAssets(assets =>
            File.WriteAllText(Path.Combine(assets, "ui", file), "<Ui />")));
        rig.Test.StepUntil(() => rig.Doc.Current is { HasPaint: true });

        var off = rig.Test.World.FindAll<Component>().Where(each => !each.Enabled).Select(each => each.GetType().Name);
        // The list must hold exactly this one name, which also proves that the other components
        // stayed enabled.
        Assert.Equal([component], off);
        // A null tag marks the case in which the component switches itself off without logging an
        // error; the others log exactly one, starting with their tag.
        if (tag is null)
            Assert.Empty(rig.Test.Errors);
        else
            Assert.StartsWith(tag, Assert.Single(rig.Test.Errors));
    }
}

/*
 * Exercises the object list and its panel: adding, duplicating, renaming, hiding and deleting
 * rows, and what happens when parts of the layout are missing. Most tests work on a ViewportRig,
 * whose first object is rig.Object, and compare the row names with the document after each action.
 * OpenMenu leads to the context menu commands. The layout tests instead alter the asset files
 * before the studio starts, then add a box to show that the rest still works.
 */
using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform.Input;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class ObjectListTests
{
    [Fact]
    public void AddDuplicateAndDeleteAreMirroredAndUndoable()
    {
        using var rig = new ViewportRig();
        rig.Studio.Doc.Rename(rig.Object, "A");
        rig.Press("obj-add");
        rig.Press("add-sphere");
        OpenMenu(rig, rig.Object);
        rig.Press("ctx-duplicate");
        string copy = rig.Studio.Doc.Current!.Name;
        // The copy stands directly below its source and not at the end, even though the sphere was
        // added earlier.
        Assert.Equal(["A", copy, "Sphere2"], rig.RowNames());
        Assert.Single(rig.Studio.Root.FindAll("obj-row--current"), rig.RowOf(rig.Studio.Doc.Current));

        OpenMenu(rig, rig.Object);
        rig.Press("ctx-delete");
        Assert.Contains("A", rig.Studio.TextOf("dlg-message"));
        rig.Test.Press(Key.Escape);
        Assert.Equal("(3)", rig.Studio.TextOf("obj-count"));
        OpenMenu(rig, rig.Object);
        rig.Press("ctx-delete");
        rig.Press("dlg-ok");
        Assert.Equal([copy, "Sphere2"], rig.RowNames());

        // Undo runs backwards through the delete, the duplicate and the add. The first must also
        // put A back in its old place at the top.
        foreach (string[] expected in (string[][])[["A", copy, "Sphere2"], ["A", "Sphere2"], ["A"]])
        {
            rig.Viewport.Undo();
            Assert.Equal(expected, rig.RowNames());
        }
        rig.Test.StepSeconds(0.3);
        // What remains is the six-sided starting object, each face counting as two triangles.
        Assert.Equal("场景合计：基础 6面 · 渲染 12三角", rig.Studio.TextOf("obj-budget-label"));
    }

    /// <summary>
    /// Enter and Tab both commit, and the name is trimmed. Escape drops the typed text, and a name
    /// of blanks leaves the old one in place.
    /// </summary>
    [Theory]
    [InlineData(" 新 ", Key.Enter, "新")]
    [InlineData("新", Key.Tab, "新")]
    [InlineData("新", Key.Escape, "A")]
    [InlineData("  ", Key.Enter, "A")]
    public void RenamingTouchesOnlyItsOwnRow(string typed, Key end, string expected)
    {
        using var rig = new ViewportRig();
        rig.Studio.Doc.Rename(rig.Object, "A");
        var other = rig.AddObject();
        var otherRow = rig.RowOf(other);
        OpenMenu(rig, rig.Object);
        rig.Press("ctx-rename");
        rig.Test.Type(typed);
        rig.Test.Press(end);

        Assert.Equal((expected, expected), (rig.Object.Name, rig.RowNames()[0]));
        Assert.Null(rig.Studio.Root.Find("obj-rename"));
        // The same row instance must survive, which shows that a rename does not rebuild the other
        // rows.
        Assert.Same(otherRow, rig.RowOf(other));
    }

    /// <summary>
    /// No key confirms the typed text here. Removing the other object must still commit it, while
    /// removing the renamed object must simply drop its row.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheListMayChangeUnderARename(bool removesRenamed)
    {
        using var rig = new ViewportRig();
        var other = rig.AddObject();
        OpenMenu(rig, rig.Object);
        rig.Press("ctx-rename");
        rig.Test.Type("新");
        rig.Studio.Doc.Remove(removesRenamed ? rig.Object : other);
        Assert.Equal([removesRenamed ? other.Name : "新"], rig.RowNames());
    }

    [Fact]
    public void AMenuGestureNeitherSelectsNorSwallowsTheNextClick()
    {
        using var rig = new ViewportRig();
        var other = rig.AddObject();
        rig.Studio.Settle();
        var onRow = rig.Studio.ScreenPoint(rig.RowOf(rig.Object));
        rig.Hold(onRow, 0.5);
        rig.Release(onRow);
        Assert.True(rig.Studio["obj-context-menu"].Displayed);
        Assert.Same(other, rig.Studio.Doc.Current);

        // This first click after the long press has to do two things at once: close the menu and
        // select the row beneath it. The offset of 120 moves it away from the point where the menu
        // was called.
        rig.Test.Click(onRow - new Vector2(120, 0));
        Assert.False(rig.Studio["obj-context-menu"].Displayed);
        Assert.Same(rig.Object, rig.Studio.Doc.Current);

        OpenMenu(rig, rig.Object);
        rig.Test.Click(rig.Studio.ScreenPoint(rig.RowOf(other)) - new Vector2(120, 0));
        Assert.Same(other, rig.Studio.Doc.Current);
    }

    [Fact]
    public void TheEyeOnlyHidesAndADoubleClickFrames()
    {
        using var rig = new ViewportRig();
        // Ten times the size makes framing this object need a distance far above 3, so the two
        // clicks below can be told apart.
        rig.Object.SetTransform(default, default, new Vector3(10));
        var other = rig.AddObject();
        rig.Studio.Click(rig.RowOf(rig.Object).Get("obj-eye"));
        Assert.False(rig.Object.IsVisible);
        Assert.Same(other, rig.Studio.Doc.Current);

        var camera = rig.Studio.Find<ViewportCameraController>();
        rig.RowOf(rig.Object).Click();
        // A single click selects but must leave the camera distance alone; the second click on the
        // row is the one that frames.
        Assert.Equal(3, camera.TargetDistanceForTest);
        rig.RowOf(rig.Object).Click();
        Assert.True(camera.TargetDistanceForTest > 10);
    }

    [Fact]
    public void ImportAsksForAFileOrSaysThatItCannot()
    {
        using var rig = new ViewportRig();
        var panel = rig.Studio.Find<ObjectPanelController>();
        panel.PieImport();
        Assert.Equal("无法打开系统文件选择窗口——Linux 需安装桌面门户（xdg-desktop-portal）或 zenity", rig.ToastText);

        rig.AnswerFileDialog("model.glb");
        rig.Press("obj-add");
        rig.Press("add-import");
        Assert.True(panel.ImportDialogForTest!.IsOpen);
    }

    [Fact]
    public void AMissingElementSwitchesOnlyItsOwnPanelOff()
    {
        // The layout is swapped for an empty one before the studio loads it, so the panel finds
        // none of its elements. One error and one disabled panel are expected.
        using var studio = new StudioRig(test: TestHost.WithAssets(assets =>
            File.WriteAllText(Path.Combine(assets, "ui/panels/object/Smoothing.xml"), "<Ui />")));
        Assert.Contains("[SmoothingPanel]", Assert.Single(studio.Test.Errors));
        Assert.False(studio.Find<SmoothingGroupPanel>().Enabled);
        studio.Click("obj-add");
        studio.Click("add-box");
        Assert.Contains(studio.Doc.Objects, obj => obj.Primitive is not null);
    }

    /// <summary>
    /// Every name but the last is optional: without it the panel stays enabled, logs no error and
    /// can still add a box. Without obj-add the panel switches itself off and reports why.
    /// </summary>
    [Theory]
    [InlineData("ref-plane")]
    [InlineData("ref-focus")]
    [InlineData("ref-width")]
    [InlineData("obj-count")]
    [InlineData("obj-self-report")]
    [InlineData("obj-snap-mode")]
    [InlineData("obj-snap-target-radius")]
    [InlineData("obj-prim-rows")]
    [InlineData("obj-confirm-overlay")]
    [InlineData("obj-bridge-preview-status")]
    [InlineData("obj-add")]
    public void AMissingControlIsSkippedAndOnlyTheAddButtonIsRequired(string missing)
    {
        using var studio = new StudioRig(test: TestHost.WithAssets(assets => RemoveElement(assets, missing)));
        bool required = missing == "obj-add";
        Assert.Equal(!required, studio.Find<ObjectPanelController>().Enabled);
        Assert.Equal(required, studio.Test.Errors.Any(line => line.StartsWith("[ObjectPanel]")));
        if (required)
            return;
        Assert.Empty(studio.Test.Errors);
        studio.Click("obj-add");
        studio.Click("add-box");
        Assert.Contains(studio.Doc.Objects, obj => obj.Primitive is not null);
    }

    private static void RemoveElement(string assets, string name)
    {
        foreach (string file in Directory.EnumerateFiles(Path.Combine(assets, "ui"), "*.xml", SearchOption.AllDirectories))
        {
            var layout = System.Xml.Linq.XDocument.Load(file);
            // ToList finishes the search before anything is removed, because Descendants walks the
            // tree lazily and removal would disturb it. Elements without a name attribute compare
            // as null and are passed over.
            var found = layout.Descendants().Where(element => (string?)element.Attribute("name") == name).ToList();
            found.ForEach(element => element.Remove());
            if (found.Count > 0)
                layout.Save(file);
        }
    }

    [Fact]
    public void WorldBoundsFollowTheTransformAndSkipNaNByAxis()
    {
        var obj = new SceneObject { Poly = new EditablePoly() };
        Assert.False(ObjectPanelController.TryGetWorldBounds(obj, out _));

        obj.Poly.AddVertices([Vector3.Zero, Vector3.One]);
        // The negative scale swaps the ends on x: 0 goes to 5 and 1 goes to 5 - 2 = 3. The bounds
        // must be sorted after the transform, giving 3 to 5.
        obj.SetTransform(new Vector3(5, 0, 0), default, new Vector3(-2, 1, 1));
        Assert.True(ObjectPanelController.TryGetWorldBounds(obj, out var bounds));
        Assert.Equal((new Vector3(3, 0, 0), new Vector3(5, 1, 1)), (bounds.Min, bounds.Max));

        obj.SetTransform(default, default, Vector3.One);
        // Just the NaN axis of this vertex is ignored: its 4 and 3 widen x and y, while z keeps
        // the 1 of the earlier vertex.
        obj.Poly.AddVertex(new Vector3(4, 3, float.NaN));
        Assert.True(ObjectPanelController.TryGetWorldBounds(obj, out bounds));
        Assert.Equal(new Vector3(4, 3, 1), bounds.Max);
    }

    private static void OpenMenu(ViewportRig rig, SceneObject obj)
    {
        // Settling first gives the row its final place before its screen position is taken;
        // settling again lets the menu appear before a test presses one of its entries.
        rig.Studio.Settle();
        rig.Test.Click(rig.Studio.ScreenPoint(rig.RowOf(obj)), PointerDevice.RightButton);
        rig.Studio.Settle();
    }
}

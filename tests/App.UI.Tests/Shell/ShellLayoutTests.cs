/*
 * Drives a whole studio through StudioRig and checks where the shell puts its bars, panels and
 * canvas, how a theme change is painted, which presses reach the canvas and how missing asset
 * files are reported. The tests act through clicks, keys, queued pointer events or static view
 * preferences, step some frames, then compare element bounds, camera rectangles or screenshot
 * pixels. LateThemeChange is a helper component that moves a theme change to the late part of a
 * frame. The grid test needs no rig and checks placement as plain arithmetic.
 */
using Velk.App.Interaction;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;
using Velk.Platform.Input;
using Velk.Platform.Scenes;
using Velk.Platform.UI;
using Velk.Tests.Support;

namespace Velk.App.UI.Tests;

public class ShellLayoutTests
{
    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(1280, 800, true)]
    [InlineData(1160, 600, false)]
    [InlineData(900, 599, false)]
    [InlineData(736, 360, true)]
    public void EveryShellControlIsWholeAndReachable(int width, int height, bool dark)
    {
        using var rig = StudioRig.WithRobot(width, height);
        // The preference is set once the rig stands. The click below settles three frames before
        // and after its press, so the theme is in place when the inspector's colour is read.
        StudioViewPrefs.DarkTheme = dark;
        // The canvas is measured before the click because the selection bar that the click brings
        // up must lie over the canvas and take no room from it.
        var canvas = rig["viewport-spacer"].WorldBounds;
        rig.Click("btn-edge");
        Assert.True(StudioRig.IsVisible(rig["selection-bar"]));
        Assert.Equal(canvas, rig["viewport-spacer"].WorldBounds);
        // Height decides between the layouts here: 1160 x 600 gets the tablet one, 900 x 599 does
        // not.
        Assert.Equal(height >= 600, rig.Find<UIRoot>().IsTabletLayout);
        Assert.Equal(dark, rig["korvane-inspector"].Resolved.BackgroundColor.R < 0.3f);

        var controls = ((string[])["topbar", "korvane-context", "selection-rail", "bottombar"])
            .SelectMany(bar => rig[bar].FindAll())
            .Where(element => element is Button or Dropdown && StudioRig.IsVisible(element));
        Assert.All(controls, control =>
        {
            // The box shrinks by one unit so that both picks land inside the control and not on
            // its edge. Picking two opposite corners catches a control that is partly cut off or
            // covered, and Contains lets a hit on one of its children count.
            var box = control.WorldBounds.Inflate(-1);
            Assert.True(control.Contains(rig.Host.Ui.Pick(box.Position))
                && control.Contains(rig.Host.Ui.Pick(box.Max)), $"{control}");
        });
        // An intersection equal to the bar itself means that the bar lies wholly within the
        // canvas.
        Assert.Equal(rig["bottombar"].WorldBounds, rig["bottombar"].WorldBounds.Intersect(canvas));
        Assert.Empty(rig.Test.Errors);
    }

    [Fact]
    public void AThemeChangeRestylesTheWholePageInTheFrameOfTheChange()
    {
        using var rig = new StudioRig();
        var change = rig.Test.Add<LateThemeChange>();
        rig.Click("btn-settings");
        var page = rig["settings-panel"];
        Element[] parts =
            [rig["topbar"], page.Children.First(part => part.HasClass("korvane-page-header")), rig["settings-account-zone"]];
        // The page is painted once before the first switch, so the dark frame has an earlier
        // picture to replace.
        rig.Test.Screenshot();

        // Dark, light, dark covers both directions. With a single step per change, a part that
        // restyles one frame late still shows its old shade in the screenshot and fails.
        foreach (bool dark in (bool[])[true, false, true])
        {
            change.Dark = dark;
            rig.Test.Step();
            var shot = rig.Test.Screenshot();
            Assert.All(parts, part =>
            {
                // The sample lies four panel units inside the part's top-left corner, and its red
                // value tells dark from light at the middle of the byte range.
                var corner = rig.Host.Ui.PanelToScreen(part.WorldBounds.Position + new Vector2(4, 4));
                Assert.Equal(dark, shot[(int)corner.X, (int)corner.Y - 1].R < 128);
            });
        }
    }

    /// <summary>
    /// However the first switch comes, the picture of its frame is what a repaint from scratch gives: nothing that the cached
    /// layer keeps can stay in the old theme.
    /// </summary>
    [Theory]
    [InlineData("click amid hovers")]
    [InlineData("late in the frame")]
    [InlineData("with the page's first show")]
    public void TheFrameOfTheFirstDarkSwitchPaintsTheWholeWindowDark(string way)
    {
        using var rig = new StudioRig();
        rig.Test.Screenshot();
        var input = rig.Test.Input;
        void Pointer(InputEventKind kind, Vector2 at) => input.QueuePointer(kind, InputEvent.MousePointerId, at);
        // Here the page has not been shown yet: the pointer rests on the button for one frame,
        // then the theme change and the opening click are lined up together before the next step.
        if (way == "with the page's first show")
        {
            Pointer(InputEventKind.PointerMove, rig.ScreenPoint(rig["btn-settings"]));
            rig.Test.Step();
            rig.Test.Add<LateThemeChange>().Dark = true;
            Pointer(InputEventKind.PointerDown, rig.ScreenPoint(rig["btn-settings"]));
            Pointer(InputEventKind.PointerUp, rig.ScreenPoint(rig["btn-settings"]));
        }
        else
        {
            rig.Click("btn-settings");
            rig.Test.Screenshot();
            var toggle = rig.ScreenPoint(rig["settings-theme-dark"]);
            if (way == "late in the frame")
                rig.Test.Add<LateThemeChange>().Dark = true;
            else
            {
                // The moves over three other buttons are queued with the click and without a step
                // between them, so hover changes and the theme switch have to be painted together.
                foreach (string bar in (string[])["btn-open", "btn-export", "btn-settings"])
                    Pointer(InputEventKind.PointerMove, rig.ScreenPoint(rig[bar]));
                Pointer(InputEventKind.PointerMove, toggle);
                Pointer(InputEventKind.PointerDown, toggle);
                Pointer(InputEventKind.PointerUp, toggle);
            }
        }
        // As in the window, every frame is drawn over the cached layer.
        PixelImage picture;
        // At least one frame runs even if nothing is queued, as when the component makes the
        // switch. Otherwise the loop goes on until the queue is empty, and the picture kept is the
        // one taken after the last event was handled.
        do
        {
            rig.Test.Step();
            picture = rig.Test.Screenshot();
        }
        while (input.HasPendingEvents);

        // This makes sure that the switch and the page's opening have really happened before the
        // pictures are compared.
        Assert.True(StudioViewPrefs.DarkTheme && rig["settings-panel"].Displayed);
        var (width, height) = (rig.Host.Screen.Framebuffer.Width, rig.Host.Screen.Framebuffer.Height);
        // Growing the framebuffer by one pixel and shrinking it again forces the full repaint. The
        // step at each size lets the studio meet both changes, and the return to the old size lets
        // the pixels be compared index by index.
        rig.Host.Screen.Resize(width + 1, height);
        rig.Test.Step();
        rig.Host.Screen.Resize(width, height);
        rig.Test.Step();
        var fromScratch = rig.Test.Screenshot();
        int differing = picture.Pixels.Where((pixel, i) => !pixel.Equals(fromScratch.Pixels[i])).Count();
        Assert.Equal(0, differing);
        var page = rig["settings-panel"];
        // Equal pictures alone would also pass if both were light, so the parts are checked for
        // darkness too.
        Assert.All(
            [rig["topbar"], page.FindAll().First(part => part.HasClass("korvane-page-header")),
                page.FindAll().First(part => part.HasClass("korvane-page-nav"))],
            part =>
            {
                var corner = rig.Host.Ui.PanelToScreen(part.WorldBounds.Position + new Vector2(4, 4));
                Assert.True(picture[(int)corner.X, (int)corner.Y - 1].R < 128, $"{part}");
            });
    }

    /// <summary>Switches the theme after the shell has had its update in the frame.</summary>
    private sealed class LateThemeChange : Component
    {
        /// <summary>
        /// Null means that no change is pending; true or false is applied once, in the next late
        /// update.
        /// </summary>
        public bool? Dark { get; set; }

        protected override void OnLateUpdate()
        {
            if (Dark is { } dark)
                StudioViewPrefs.DarkTheme = dark;
            // Clearing the request keeps later frames from overwriting a theme that was set some
            // other way.
            Dark = null;
        }
    }

    [Fact]
    public void TheCameraFollowsTheCanvasInTheSameFrameAndIsHandedBack()
    {
        using var rig = new StudioRig();
        var (camera, shell) = (rig.Find<Camera>(), rig.Find<UIRoot>());
        // The count is kept to show at the end that switching the shell off and on builds no
        // elements twice.
        int elements = rig.Root.FindAll().Count;
        rig.Host.Screen.Resize(1000, 700);
        // A single step is all the camera gets, so a viewport that follows the layout one frame
        // late fails below.
        rig.Test.Step();
        var canvas = rig["viewport-spacer"].WorldBounds;
        Assert.Equal(canvas.X, camera.PixelRect.X, 0.01f);
        Assert.Equal(canvas.Width, camera.PixelRect.Width, 0.01f);
        // Panel y grows downwards and the camera's pixel rectangle upwards, so the canvas top is
        // subtracted from the screen height: a canvas starting at 50 would put YMax at 650.
        Assert.Equal(700 - canvas.Y, camera.PixelRect.YMax, 0.01f);

        // No step follows the disabling, so the full viewport and the cleared input hook must be
        // there as soon as Enabled is false.
        shell.Enabled = false;
        Assert.Equal(new Rect(0, 0, 1, 1), camera.Viewport);
        Assert.Null(rig.Find<ViewportCameraController>().BlocksCanvasInput);
        shell.Enabled = true;
        rig.Settle();
        Assert.True(camera.Viewport.Width < 1);
        Assert.Equal(elements, rig.Root.FindAll().Count);
    }

    [Fact]
    public void TheInspectorButtonIsNotLitByTheSubdivisionPanelAndShowsTheInspectorFromIt()
    {
        using var rig = StudioRig.WithRobot();
        rig.Click("btn-subdiv");
        Assert.Equal((true, false), (rig["subdiv-panel"].Displayed, rig["btn-object-panel"].HasClass("k-btn--active")));
        // One click swaps the subdivision panel for the inspector; the next click, with the
        // inspector already up, closes it.
        rig.Click("btn-object-panel");
        Assert.Equal((false, true), (rig["subdiv-panel"].Displayed, rig["object-panel"].Displayed));
        Assert.True(rig["btn-object-panel"].HasClass("k-btn--active"));
        rig.Click("btn-object-panel");
        Assert.False(rig["object-panel"].Displayed);
    }

    [Fact]
    public void TheInspectorButtonServesTheWorkspaceOnShow()
    {
        using var rig = StudioRig.WithRobot();
        // The inspector is docked at the start, so the first click frees its room up to the
        // window's right edge and the second must give back exactly this width.
        float docked = rig["viewport-spacer"].Layout.Width;
        rig.Click("btn-object-panel");
        Assert.Equal(rig.Root.WorldBounds.XMax, rig["viewport-spacer"].WorldBounds.XMax);
        rig.Click("btn-object-panel");
        Assert.Equal(docked, rig["viewport-spacer"].Layout.Width);

        rig.Find<UvEditorController>().SetOpen(true);
        rig.Settle();
        // While the UV editor is open the camera has the full viewport again, although the spacer
        // keeps a width above zero.
        Assert.Equal(new Rect(0, 0, 1, 1), rig.Find<Camera>().Viewport);
        Assert.Equal(rig["korvane-context"].WorldBounds.YMax, rig["uv-panel"].WorldBounds.Y);
        Assert.True(rig["viewport-spacer"].Layout.Width > 0 && !rig["uv-props"].Displayed);
        // The same button now opens the UV properties, because the UV workspace is the one on
        // show.
        rig.Click("btn-object-panel");
        Assert.True(StudioRig.IsVisible(rig["uv-props"]));

        StudioViewPrefs.FocusCanvas = true;
        rig.Settle();
        Assert.Equal("korvane-focus-exit", Assert.Single(rig.Root.FindAll<Button>(), StudioRig.IsVisible).Name);
        Assert.Equal(rig.Root.WorldBounds, rig["uv-canvas-host"].WorldBounds);
    }

    [Fact]
    public void OnlyTheBareCanvasLetsAPressThrough()
    {
        using var rig = StudioRig.WithRobot();
        var shell = rig.Find<UIRoot>();
        Assert.All((string[])["btn-save", "korvane-view-preset", "korvane-status", "korvane-inspector", "selection-rail"],
            name => Assert.True(shell.BlocksCanvasInput(rig.ScreenPoint(rig[name])), name));
        // The view title lets a press through just as the bare spacer does.
        Assert.All((string[])["viewport-spacer", "view-title"], name =>
            Assert.False(shell.BlocksCanvasInput(rig.ScreenPoint(rig[name]))));

        // The bubble is displayed by hand, without a gesture. It blocks a press unless the caller
        // passes allowValueBubble.
        rig["value-bubble"].Displayed = true;
        rig.Settle();
        var bubble = rig.ScreenPoint(rig["value-bubble"]);
        Assert.Equal((true, false), (shell.BlocksCanvasInput(bubble), shell.BlocksCanvasInput(bubble, allowValueBubble: true)));
    }

    [Theory]
    [InlineData(Key.None)]
    [InlineData(Key.Escape)]
    [InlineData(Key.Back)]
    public void FocusModeShowsOnlyTheCanvasAndItsWayOut(Key exit)
    {
        using var rig = StudioRig.WithRobot();
        // The face click and the toast come first so that whatever buttons they put up must be
        // gone in focus mode too.
        rig.Click("btn-face");
        rig.Find<SceneViewport>().ShowUndoToast("已完成");
        StudioViewPrefs.FocusCanvas = true;
        rig.Settle();
        Assert.Equal("korvane-focus-exit", Assert.Single(rig.Root.FindAll<Button>(), StudioRig.IsVisible).Name);
        Assert.Equal(rig.Root.WorldBounds, rig["viewport-spacer"].WorldBounds);
        Assert.True(rig.Find<ViewportCameraController>().NavigationOnly);

        // Key.None stands for leaving by the exit button; the other cases press the key itself.
        if (exit == Key.None)
            rig.Click("korvane-focus-exit");
        else
            rig.Test.Press(exit);
        Assert.False(StudioViewPrefs.FocusCanvas);
        Assert.True(StudioRig.IsVisible(rig["btn-settings"]));
    }

    [Fact]
    public void AnOnScreenKeyboardLiftsTheLayoutWhileAFieldIsEdited()
    {
        using var rig = new StudioRig();
        // The default screen is 800 high, so a keyboard of 300 leaves the panel's lower edge at
        // 500. The height stays at 300 after Escape, so the return to 800 comes from the end of
        // editing and not from the keyboard's size.
        rig.Host.Screen.KeyboardHeight = 300;
        rig.Click("btn-help");
        rig.Test.StepSeconds(0.2);
        Assert.Equal(500, rig["viewport-panel"].WorldBounds.YMax);
        rig.Test.Press(Key.Escape);
        rig.Test.StepSeconds(0.2);
        Assert.Equal(800, rig["viewport-panel"].WorldBounds.YMax);
    }

    [Theory]
    [InlineData("ui/ViewportPanel.xml", "[UIRoot] UI 文档")]
    [InlineData("ui/shell/ContextBar.xml", "korvane-context")]
    [InlineData("fonts/NotoSansSC-Regular.ttf", "[UIRoot] 中文字体缺失")]
    public void AMissingAssetIsLoggedAndTheSceneStillLoads(string file, string logged)
    {
        // The file is deleted while the host is prepared, before the rig builds the scene.
        using var rig = new StudioRig(test: TestHost.WithAssets(folder => File.Delete(Path.Combine(folder, file))));
        rig.Test.StepUntil(() => rig.Doc.Current is { HasPaint: true });
        // Errors logged during loading are allowed. The count is taken once the model is in, and
        // 30 more frames must not add to it, which rules out an error repeated per frame.
        int errors = rig.Test.Errors.Count;
        rig.Test.Step(30);
        Assert.Contains(rig.Test.LogLines, line =>
            line.StartsWith("[UIRoot]", StringComparison.Ordinal) && line.Contains(logged));
        Assert.Equal(errors, rig.Test.Errors.Count);
    }

    /// <summary>
    /// With down at -1 the camera looks straight down and the grid centres near its own x; with 0
    /// it looks level. The centre is x rounded to a multiple of the step, and a tie goes to the
    /// even one: 2.5 gives 2 and 3.5 gives 4 at step 1, while 26 at step 10 gives 30.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 10, -1, 1, 2)]
    [InlineData(3.5f, 10, -1, 1, 4)]
    [InlineData(26, 50, -1, 10, 30)]
    [InlineData(0.26f, 0.2f, -1, 0.1f, 0.3f)]
    [InlineData(7.2f, 10, 0, 1, 7)]
    public void TheGridStepsInPowersOfTenAroundWhatTheCameraLooksAt(float x, float height, float down, float step, float centerX)
    {
        var place = KorvaneViewportGuide.PlaceGrid(new Vector3(x, height, 0), new Vector3(0, down, 1 + down), farClip: 1000);
        Assert.Equal(step, place.Step, 1e-6f);
        Assert.Equal(centerX, place.Center.X, 1e-5f);
    }
}

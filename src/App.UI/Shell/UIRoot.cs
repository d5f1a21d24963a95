using Velk.Platform;
using Velk.Platform.Scenes;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>
/// Owns what concerns the UI tree as a whole: its layout classes, theme, dialogs, help and the camera's rectangle.
/// </summary>
public sealed partial class UIRoot : Component
{
    private const float ReferenceDpi = 160;
    private const int AfterThePanels = 1000;

    private Element? _root;
    private FeatureHelp? _help;

    /// <summary>The breakpoint flipped; the argument is true for the tablet layout.</summary>
    public event Action<bool>? LayoutModeChanged;

    public bool IsTabletLayout { get; private set; }

    protected override int UpdateOrder => AfterThePanels;

    public static float ShortSideDp(float width, float height, float dpi) =>
        MathF.Min(width, height) * ReferenceDpi / (dpi > 0 && float.IsFinite(dpi) ? dpi : ReferenceDpi);

    /// <summary>The short feature name for a control's caption.</summary>
    public static string FeatureName(string? text) => FeatureNames.Shorten(text);

    /// <param name="scope">One of the help's scopes, such as "AI"; anything else lists all.</param>
    public void ShowFeatureHelp(string? scope) => _help?.Show(scope);

    protected override void OnEnable()
    {
        Host.Screen.AutoRotation = ScreenOrientations.LandscapeLeft | ScreenOrientations.LandscapeRight;
        if (Node.Get<UiDocument>()?.Root is not { Children.Count: > 0 } root)
        {
            Log.Error("[UIRoot] UI 文档缺少面板设置或布局资源，界面无法显示");
            Enabled = false;
            return;
        }

        StudioDropdownMenu.Install(root);
        if (_root != root)
            Build(_root = root);
        if (!Host.Ui.HasPackagedFont)
            Log.Warning("[UIRoot] 中文字体缺失（Resources/Fonts/NotoSansSC-Regular.otf）——真机中文将显示为方块");

        (_layoutInitialized, _appliedSafeArea) = (false, null);
        EvaluateBreakpoint(root);
        ApplySafeArea(root);
        StudioViewPrefs.Changed += ApplyViewPrefs;
    }

    protected override void OnUpdate()
    {
        if (_root is null)
            return;
        EvaluateBreakpoint(_root);
        PollKeyboard(_root);
        ApplySafeArea(_root);
        RefreshStudioLayout();
        _studio?.DrawGrid(_studioCamera);
        PollBack();
    }

    protected override void OnDisable()
    {
        StudioViewPrefs.Changed -= ApplyViewPrefs;
        StudioDropdownMenu.Remove(_root);
        _studio?.Suspend();
        ReleaseCamera();
    }

    private void ApplyViewPrefs() => _studio?.ApplyViewPrefs();

    private void Build(Element root)
    {
        root.Name = "ui-root";
        root.Style.FlexGrow = 1;
        root.AddClass("korvane-studio");
        BuildSafeAreaBackdrop(root);
        BuildFocusExit(root);
        BuildModals(root);
        BuildStudio(root);
        _help = new FeatureHelp(root);
    }
}

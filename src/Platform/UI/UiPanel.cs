using Velk.Core.Mesh;
using Velk.Platform.Services;
using Velk.Platform.Storage;

namespace Velk.Platform.UI;

/// <summary>The UI of a window: one tree with its style sheets, focus, pointers and timers.</summary>
public sealed partial class UiPanel : IDisposable
{
    private const string BaseSheet = "ui/Base.css";
    private const string PackagedFont = "fonts/NotoSansSC-Regular.ttf";

    // Geometry handlers may change the layout again; whatever is left after this many rounds waits for the next frame.
    private const int MaxLayoutRounds = 5;

    private readonly AppFolders _folders;
    private readonly DeviceServices _services;
    private readonly PreparsedStyleSheets? _preparsed;
    private readonly FlexLayout _layout = new();
    private readonly TooltipLayer _tooltips = new();
    private readonly HashSet<string> _sheetFiles = [];
    private readonly List<Element> _restyled = [];
    private readonly List<UiTimer> _dueTimers = [];
    private Action? _afterLayout;
    private bool _isLayingOut;

    /// <param name="preparsed">Style sheets parsed ahead, which the panel takes in place of parsing them itself.</param>
    public UiPanel(AppFolders folders, DeviceServices services, PreparsedStyleSheets? preparsed = null)
    {
        (_folders, _services, _preparsed) = (folders, services, preparsed);
        Font = new UiFont(folders.Asset(PackagedFont));
        _recorder = new PaintRecorder(Font, Damage);
        Trees = [Root, _tooltips];
        Root.SetState(PseudoState.Root, true);
        Root.SetPanel(this);
        _tooltips.SetPanel(this);
        LoadStyleSheet(BaseSheet);
    }

    public Element Root { get; } = new();

    /// <summary>The window's size in screen pixels.</summary>
    public Vector2 ScreenSize
    {
        get;
        set
        {
            if (field != value)
                Root.InvalidateLayout();
            field = value;
        }
    } = new(1280, 800);

    /// <summary>Screen pixels for each panel unit.</summary>
    public float Scale
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            if (field != value)
                Root.InvalidateLayout();
            field = value;
        }
    } = 1;

    /// <summary>The window's size in panel units.</summary>
    public Vector2 Size => ScreenSize / Scale;

    /// <summary>False when the packaged font could not be loaded and a system font stands in.</summary>
    public bool HasPackagedFont => Font.IsPackaged;

    /// <summary>The text of the tooltip on show, or null.</summary>
    public string? ShownTooltip => _tooltips.ShownText;

    internal Cascade Cascade { get; } = new();
    internal UiFont Font { get; }
    internal List<UiTimer> Timers { get; } = [];
    internal IClipboard Clipboard => _services.Clipboard;

    /// <summary>Bottom to top. Tooltips have a tree of their own so that the root's children are all the program's.</summary>
    internal Element[] Trees { get; }

    /// <summary>Seconds on the UI clock.</summary>
    internal double Now { get; private set; }

    /// <summary>From screen pixels (y up) to panel units (y down).</summary>
    public Vector2 ScreenToPanel(Vector2 point) => new Vector2(point.X, ScreenSize.Y - point.Y) / Scale;

    public Vector2 PanelToScreen(Vector2 point) => new(point.X * Scale, ScreenSize.Y - point.Y * Scale);

    /// <summary>The topmost element at a point in panel units, disabled or not.</summary>
    public Element? Pick(Vector2 point) => Root.Pick(point, Placement.Identity);

    /// <summary>Adds the elements and style sheets of a layout file such as "ui/ViewportPanel.xml". Faults are logged.</summary>
    public void Load(string path, Element? parent = null) => new LayoutLoader(this).Load(path, parent ?? Root);

    /// <summary>Adds a CSS file, unless it has been added before.</summary>
    public void LoadStyleSheet(string path)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!_sheetFiles.Add(_folders.Asset(path)) || ReadAsset(path) is not { } css)
            return;
        var sheet = _preparsed?.Take(path, css) ?? StyleSheet.Read(css, path);
        sheet.ReportFaults();
        AddStyleSheet(sheet, isBase: path == BaseSheet);
        if (StartTrace.IsEnabled)
            StartTrace.Took($"style sheet {path}", started);
    }

    /// <summary>Sheets apply to the whole panel; among equally specific rules the later one wins.</summary>
    public void AddStyleSheet(StyleSheet sheet) => AddStyleSheet(sheet, isBase: false);

    /// <summary>When the next timer that is no poll is due; infinity when none runs.</summary>
    internal double NextTimerDue
    {
        get
        {
            double due = double.PositiveInfinity;
            foreach (var timer in Timers)
            {
                if (timer is { IsActive: true, IsPoll: false } && timer.Owner.Panel == this)
                    due = Math.Min(due, timer.Due);
            }
            return due;
        }
    }

    /// <summary>The longest period of the running polls, 0 when none runs: after a change, each has run by then.</summary>
    internal double LongestPoll
    {
        get
        {
            double longest = 0;
            foreach (var timer in Timers)
            {
                if (timer is { IsActive: true, IsPoll: true } && timer.Owner.Panel == this)
                    longest = Math.Max(longest, timer.Period);
            }
            return longest;
        }
    }

    /// <summary>Moves the UI clock on and runs the timers that are due.</summary>
    /// <returns>Whether a timer that is no poll fired.</returns>
    public bool Tick(double now)
    {
        Now = now;
        foreach (var timer in Timers)
        {
            if (timer.IsDue(this))
                _dueTimers.Add(timer);
        }
        foreach (var timer in _dueTimers)
        {
            if (timer.IsDue(this))
                timer.Fire(now);
        }
        bool fired = _dueTimers.Exists(static timer => !timer.IsPoll);
        _dueTimers.Clear();
        return fired;
    }

    /// <summary>Brings styles and layout up to date now. The host does so once a frame, after the components.</summary>
    public void UpdateLayout()
    {
        if (_isLayingOut)
            return;
        _isLayingOut = true;
        for (int round = 0; round < MaxLayoutRounds && NeedsLayout(); round++)
        {
            RestyleTrees();
            foreach (var tree in Trees)
                _layout.Run(tree, Size);
            RaiseChanges();
            DropLostFocus();
            if (!NeedsLayout())
                Handlers.Raise(Interlocked.Exchange(ref _afterLayout, null));
            RefreshHover();
        }
        _isLayingOut = false;
    }

    public void Dispose()
    {
        foreach (var tree in Trees)
            tree.SetPanel(null);
        _recorder.Dispose();
        Font.Dispose();
    }

    /// <summary>Runs once the changes now pending are laid out; never if there are none.</summary>
    internal void AfterLayout(Action action)
    {
        if (NeedsLayout())
            _afterLayout += action;
    }

    internal string? ReadAsset(string path)
    {
        try
        {
            return File.ReadAllText(_folders.Asset(path));
        }
        catch (Exception error) when (error.IsFileError())
        {
            Log.Error($"[UI] {path} cannot be read: {error.Message}");
            return null;
        }
    }

    private void AddStyleSheet(StyleSheet sheet, bool isBase)
    {
        Cascade.Add(sheet, isBase);
        foreach (var tree in Trees)
            tree.InvalidateStyle(StyleWork.MatchSubtree);
    }

    private bool NeedsLayout() => Root.NeedsStyle || Root.NeedsLayout || _tooltips.NeedsStyle || _tooltips.NeedsLayout;

    private void RestyleTrees()
    {
        var theme = Root.Computed.Context;
        Root.Restyle(Cascade, Cascade.RootContext, Cascade.ForgetStylesIfFull() ? StyleWork.Compute : StyleWork.None, _restyled);
        _tooltips.Restyle(
            Cascade, Root.Computed.Context, theme == Root.Computed.Context ? StyleWork.None : StyleWork.Compute, _restyled);
    }

    private void RaiseChanges()
    {
        foreach (var element in _restyled)
            element.RaiseStyleChanged();
        _restyled.Clear();
        foreach (var (element, before) in _layout.Moved)
            element.RaiseGeometryChanged(before);
        _layout.Moved.Clear();
    }
}

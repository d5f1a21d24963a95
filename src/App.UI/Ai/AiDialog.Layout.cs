using Velk.Platform;
using Velk.Platform.UI;

namespace Velk.App.UI;

public abstract partial class AiDialog
{
    private protected const string NoRecords = "暂无记录";
    private const int ShownIdLength = 6;

    private readonly string _prefix;
    private readonly Dropdown _region;
    private readonly TextField _key;
    private readonly Slider _rotation;
    private readonly Button _stop;
    private readonly Label _status;
    private readonly ScrollView _statusBox = new();
    private readonly Element _outcome = new("", "ai-outcome");
    private readonly ScrollView _body = new();
    private readonly Element _actions = new("", "dlg-actions");

    /// <param name="prefix">Begins the name of every element.</param>
    private protected AiDialog(Element root, SceneViewport? viewport, string prefix, string title, string rotationLabel)
    {
        (Viewport, _prefix) = (viewport, prefix);
        _region = NewDropdown("region", "服务区域", "国内", "国际");
        _key = Named("key", new TextField("此区域API Key") { Masked = true });
        _rotation = Named("rotation", new Slider(rotationLabel, -180, 180) { Value = 0 });
        _stop = NewButton("stop", "停止等待", () => _work?.Cancel());
        _status = Named("status", new Label());
        _region.Changed += _ => _key.Value = "";
        _rotation.Changed += SourcePreview.Rotate;
        _rotation.Changed += ResultPreview.Rotate;

        Host.Current.Ui.LoadStyleSheet("ui/panels/AiDialogs.css");
        Overlay = root.Add(Named("overlay", new Element("", "dlg-overlay ui-hidden")));
        Overlay.On<PointerDownEvent>(e => e.Stop());
        Overlay.On<PointerUpEvent>(e => e.Stop());
        Overlay.On<WheelEvent>(e => e.Stop());
        UIRoot.BindModalCancel(Overlay, Close);
        PayAgain = PayAgainPrompt.Build(root, prefix, kept: null);

        _statusBox.AddClass("ai-status");
        _statusBox.AddClass("k-notice");
        _statusBox.Add(_status);
        _body.AddClass("korvane-dialog-scroll");
        Overlay.Add(Named("card", Group("dlg-card ai-card", new Label(title, "dlg-title"), _body, _actions)));
    }

    public string Status
    {
        get => _status.Text;
        private protected set => _status.Text = value;
    }

    private protected Element Overlay { get; }

    /// <summary>Asks before a create that may charge a second time for the same input.</summary>
    private protected PayAgainPrompt PayAgain { get; }
    private protected Element RegionField => _region;
    private protected Element KeyField => _key;
    private protected Element RotationSlider => _rotation;
    private protected Image SourceImage { get; } = NewPicture();
    private protected Image ResultImage { get; } = NewPicture();

    private protected static Element Group(string classes, params ReadOnlySpan<Element> children)
    {
        var group = new Element("", classes);
        group.Add(children);
        return group;
    }

    private protected static Element Fields(params ReadOnlySpan<Element> children) => Group("ai-fields", children);

    private protected static Element Row(params ReadOnlySpan<Element> children) => Group("ai-row", children);

    private protected static Label Hint(string text) => new(text, "korvane-help-description");

    private protected static Label Heading(string text) => new(text, "card-title");

    /// <summary>An image that shows an icon until it has a picture.</summary>
    private protected static Image NewPicture()
    {
        var image = new Image();
        image.AddClass("ai-picture");
        new KorvaneStudioIcon("image").PutOn(image);
        return image;
    }

    private protected static string ShortId(string? id) => id?[..Math.Min(id.Length, ShownIdLength)] ?? "";

    /// <summary>Replaces the choices without raising a change.</summary>
    private protected static void Fill(Dropdown dropdown, IEnumerable<string> choices, string whenEmpty = "", int index = 0)
    {
        dropdown.Choices = [.. choices.DefaultIfEmpty(whenEmpty)];
        dropdown.SetIndexWithoutNotify(Math.Max(index, 0));
    }

    /// <summary>The status line, the heading and the two pictures; the actions stay in view below the form.</summary>
    private protected Element Outcome(string heading)
    {
        _outcome.Add(
            _statusBox, Heading(heading),
            Group("ai-previews", Named("source", SourceImage), Named("result", ResultImage)));
        return _outcome;
    }

    /// <summary>Scrolls no further than it takes to show the status line, which grows afterwards without moving the form.</summary>
    private protected void RevealStatus() => _body.ScrollTo(_statusBox);

    /// <summary>A dialog opens at its top, with the region, the key and the first fields in view.</summary>
    private protected void ShowTop() => _body.ScrollOffset = Vector2.Zero;

    private protected void AddToForm(params ReadOnlySpan<Element> children) => _body.Add(children);

    /// <summary>The dialog's own buttons, the main one first, and after them those that every AI dialog has.</summary>
    private protected void SetActions(Button primary, params ReadOnlySpan<Element> others)
    {
        primary.AddClass("k-btn--primary");
        _actions.Add([
            primary, .. others, _stop, new Element("", "k-spacer"), NewButton("close", "关闭", Close),
            NewButton("help", "帮助", () => Host.Current.World.Find<UIRoot>()?.ShowFeatureHelp("AI")),
        ]);
    }

    private protected T Named<T>(string name, T element) where T : Element
    {
        element.Name = $"{_prefix}-{name}";
        return element;
    }

    private protected Button NewButton(string name, string caption, Action action) =>
        Named(name, new Button(UIRoot.FeatureName(caption), action, "k-btn") { Tooltip = caption });

    private protected Toggle NewToggle(string name, string caption, bool value = false) =>
        Named(name, new Toggle("", value) { Text = UIRoot.FeatureName(caption), Tooltip = caption });

    private protected Dropdown NewDropdown(string name, string label, params IEnumerable<string> choices) =>
        Named(name, new Dropdown(label, choices, 0));

    /// <summary>A dropdown of records or assets, whose entries are shown as they are.</summary>
    private protected Dropdown NewList(string name, string label, string first)
    {
        Dropdown list = NewDropdown(name, label, first);
        list.AddClass("studio-choice-raw");
        return list;
    }
}

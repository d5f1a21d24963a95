/*
 * Reads an XML layout file and adds the elements it describes to a parent. Load parses the text
 * and passes each top node to Build, which loads a style sheet, follows an include back into Load,
 * or creates an element by its tag. Fill then applies the attributes through Apply and builds the
 * child nodes, which returns to Build. The current path travels with the calls, for relative
 * sources and error messages, while the include depth is shared in a field.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Velk.Platform.UI;

/// <summary>Builds elements from a layout file. A fault is logged with its file and line, and the rest still loads.</summary>
internal sealed class LayoutLoader(UiPanel panel)
{
    /// <summary>
    /// Counts the outermost file too: an Include met while 16 files are open is reported and not
    /// followed. A long chain without a circle ends the same way.
    /// </summary>
    private const int MaxIncludeDepth = 16;

    /// <summary>
    /// Holds factories rather than elements, so each node gets a new one. Tag names are
    /// case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, Func<Element>> Tags = new()
    {
        [nameof(Element)] = () => new Element(),
        [nameof(Label)] = () => new Label(),
        [nameof(Button)] = () => new Button(),
        [nameof(Image)] = () => new Image(),
        [nameof(Toggle)] = () => new Toggle(),
        [nameof(Foldout)] = () => new Foldout(),
        [nameof(Dropdown)] = () => new Dropdown(),
        [nameof(Slider)] = () => new Slider(),
        [nameof(IntSlider)] = () => new IntSlider(),
        [nameof(TextField)] = () => new TextField(),
        [nameof(IntField)] = () => new IntField(),
        [nameof(FloatField)] = () => new FloatField(),
        [nameof(ScrollView)] = () => new ScrollView(),
    };

    /// <summary>
    /// How many files are being built right now, one inside the other. It rises after a successful
    /// parse, so a malformed file leaves it as it was.
    /// </summary>
    private int _depth;

    public void Load(string path, Element parent)
    {
        if (panel.ReadAsset(path) is not { } text)
            return;
        try
        {
            // SetLineInfo makes the nodes remember their lines, which Report prints. The whole
            // text is parsed before anything is built, so malformed XML adds no elements. Root
            // can't be null here, since a document without one throws.
            var root = XDocument.Parse(text, LoadOptions.SetLineInfo).Root!;
            _depth++;
            // A Ui root is only a wrapper around several nodes; any other root is itself the node
            // to build.
            foreach (var node in root.Name.LocalName == "Ui" ? root.Elements() : [root])
                Build(node, parent, path);
            _depth--;
        }
        catch (XmlException error)
        {
            // An include handles its own parse error here, so the file that includes it carries
            // on.
            Log.Error($"[UI] {path}: {error.Message}");
        }
    }

    private void Build(XElement node, Element parent, string path)
    {
        string tag = node.Name.LocalName;
        // Sources are relative to the file that names them: "parts/row.xml" in "ui/menu.xml" is
        // looked up in "parts" under "ui".
        string source = Path.Combine(Path.GetDirectoryName(path) ?? "", node.Attribute("src")?.Value ?? "");
        if (tag == "Style")
            panel.LoadStyleSheet(source);
        else if (tag == "Include" && _depth >= MaxIncludeDepth)
            Report(path, node, "the includes run in a circle");
        else if (tag == "Include")
            Load(source, parent);
        else if (Tags.TryGetValue(tag, out var create))
            parent.Add(Fill(create(), node, path));
        else
            Report(path, node, $"<{tag}> is not a known tag");
    }

    /// <summary>
    /// False sorts before true and OrderBy is stable, so "value" and "index" move to the end while
    /// the rest keep their written order. Child nodes follow after all attributes.
    /// </summary>
    private Element Fill(Element element, XElement node, string path)
    {
        // A value is judged against the range or the choices, so it comes after them.
        foreach (var attribute in node.Attributes().OrderBy(attribute => attribute.Name.LocalName is "value" or "index"))
        {
            // Guarded one attribute at a time, so a bad value costs only itself. For instance
            // max-length="99999999999" overflows an int, is reported, and the next attribute is
            // still applied.
            try
            {
                if (!Apply(element, attribute.Name.LocalName, attribute.Value))
                    Report(path, node, $"<{node.Name}> has no attribute \"{attribute.Name}\"");
            }
            catch (Exception error) when (error is FormatException or OverflowException or ArgumentException)
            {
                Report(path, node, $"{attribute} is not valid");
            }
        }
        foreach (var child in node.Elements())
            Build(child, element, path);
        return element;
    }

    /// <summary>
    /// Returns false for a name the element doesn't know, which Fill reports; a value that can't be
    /// read throws instead.
    /// </summary>
    private static bool Apply(Element element, string name, string value)
    {
        // Cases are tried from the top. Those that accept any name return at once, so a named case
        // for the same element has to stand above them.
        switch (element, name)
        {
            case (_, "name"): element.Name = value; break;
            case (_, "class"): element.AddClass(value); break;
            case (_, "style"): element.Style.Set(value); break;
            case (_, "tooltip"): element.Tooltip = value; break;
            case (_, "enabled"): element.Enabled = bool.Parse(value); break;
            case (_, "focusable"): element.Focusable = bool.Parse(value); break;
            case (_, "ignores-picking"): element.IgnoresPicking = bool.Parse(value); break;
            case (Button button, "one-shot"): button.IsOneShot = bool.Parse(value); break;
            case (TextElement text, "text"): text.Text = value; break;
            case (Foldout foldout, "text"): foldout.Text = value; break;
            case (Foldout foldout, "value"): foldout.Value = bool.Parse(value); break;
            case (ScrollView scroll, "direction"): scroll.Direction = Enum.Parse<ScrollDirection>(value, ignoreCase: true); break;
            case (Field field, "label"): field.Label = value; break;
            case (Toggle toggle, "text"): toggle.Text = value; break;
            case (Toggle toggle, "value"): toggle.Value = bool.Parse(value); break;
            // "Low, High" gives "Low" and "High". Empty entries are kept, so "a,,b" makes three
            // choices and the indices count all of them.
            case (Dropdown dropdown, "choices"): dropdown.Choices = [.. value.Split(',', StringSplitOptions.TrimEntries)]; break;
            case (Dropdown dropdown, "index"): dropdown.Index = Number<int>(value); break;
            case (Field<string> field, "value"): field.Value = value; break;
            case (Field<int> field, "value"): field.Value = Number<int>(value); break;
            case (Field<float> field, "value"): field.Value = Number<float>(value); break;
            case (TextField field, "multiline"): field.Multiline = bool.Parse(value); break;
            case (TextField field, "masked"): field.Masked = bool.Parse(value); break;
            case (TextField field, "max-length"): field.MaxLength = Number<int>(value); break;
            case (SliderBase<int> slider, _): return ApplyToSlider(slider, name, value);
            case (SliderBase<float> slider, _): return ApplyToSlider(slider, name, value);
            case (InputField<string> field, _): return ApplyToInput(field, name, value);
            case (InputField<int> field, _): return ApplyToInput(field, name, value);
            case (InputField<float> field, _): return ApplyToInput(field, name, value);
            default: return false;
        }
        return true;
    }

    /// <summary>
    /// Generic so that int and float sliders share it; T decides how min and max are parsed.
    /// </summary>
    private static bool ApplyToSlider<T>(SliderBase<T> slider, string name, string value) where T : struct, INumber<T>
    {
        switch (name)
        {
            case "min": slider.Min = Number<T>(value); break;
            case "max": slider.Max = Number<T>(value); break;
            case "show-input": slider.ShowInput = bool.Parse(value); break;
            default: return false;
        }
        return true;
    }

    private static bool ApplyToInput<T>(InputField<T> field, string name, string value)
    {
        switch (name)
        {
            case "delayed": field.Delayed = bool.Parse(value); break;
            case "read-only": field.ReadOnly = bool.Parse(value); break;
            case "placeholder": field.Placeholder = value; break;
            default: return false;
        }
        return true;
    }

    /// <summary>
    /// The invariant culture makes "0.5" mean the same under every system language.
    /// </summary>
    private static T Number<T>(string text) where T : INumber<T> => T.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// XElement implements IXmlLineInfo explicitly, so taking the node as that interface is what
    /// exposes LineNumber.
    /// </summary>
    private static void Report(string path, IXmlLineInfo node, string fault) =>
        Log.Error($"[UI] {path}:{node.LineNumber}: {fault}");
}

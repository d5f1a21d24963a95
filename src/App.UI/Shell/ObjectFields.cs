using Velk.App.Scene;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The inspector's fields for the current object's name, position and uniform scale.</summary>
internal sealed class ObjectFields
{
    public const string TooLargeMessage = "数值过大，请输入更小的数值";

    private const string NumberFormat = "0.####";

    private readonly TextField _name;
    private readonly FloatField[] _position = [new("X"), new("Y"), new("Z")];
    private readonly FloatField _scale = new("等比缩放", 1) { Name = "korvane-scale", Delayed = true, NumberFormat = NumberFormat };
    private readonly Label _refusal = new("", "korvane-transform-refusal k-error") { Name = "korvane-transform-refusal", Displayed = false };
    private readonly Dictionary<FloatField, string> _refusals = [];
    private SceneObject? _shown;

    /// <param name="transform">Takes the axis, the value and whether it is the scale.</param>
    public ObjectFields(Element root, Action<string> rename, Action<int, float, bool> transform)
    {
        _name = root.Get<TextField>("korvane-object-name");
        (_name.Label, _name.Delayed) = ("名称", true);
        _name.Changed += rename;

        var axes = new Element("", "korvane-axis-fields");
        foreach (var (axis, field) in _position.Index())
        {
            (field.Name, field.Delayed, field.NumberFormat) = ($"korvane-position-{axis}", true, NumberFormat);
            axes.Add(field).Changed += value => transform(axis, value, false);
            SaysWhyNot(field);
        }
        _scale.Changed += value => transform(0, value, true);
        SaysWhyNot(_scale);

        root.Get("object-properties").Insert(1, new Element("korvane-transform-card", "inspector-card")).Add(
            new Label("变换", "card-title") { Name = "korvane-transform-title" },
            new Label("位置", "korvane-transform-label"), axes, _scale, _refusal);
    }

    /// <summary>Why the field cannot take what it holds, as shown under the fields; empty when it can.</summary>
    public string Refusal => _refusal.Displayed ? _refusal.Text : "";

    /// <summary>Why a typed text is no value for a field, or null when it parses to one.</summary>
    public static string? WhyNoNumber(string text)
    {
        string plain = ParamCardLogic.Normalize(text, null);
        if (NumberText.TryParseFinite(plain, out _))
            return null;
        return NumberText.TryParse(plain, out double wide) && double.IsFinite(wide) ? TooLargeMessage : NumberText.NotANumberMessage;
    }

    // What the field cannot take stays as typed, with the reason, and changes nothing; the value stays the last one taken.
    // Only the field's own next edit ends that: another field's edit, or the focus passing through, leaves it standing.
    private void SaysWhyNot(FloatField field)
    {
        field.KeepsTypedText = true;
        field.EditCommitted += () => Tell(field, WhyNoNumber(field.Text));
        field.EditCancelled += () => Tell(field, null);
    }

    private void Tell(FloatField field, string? why)
    {
        if (why is null)
            _refusals.Remove(field);
        else
            _refusals[field] = why;
        ShowRefusals();
    }

    private void ShowRefusals()
    {
        _refusal.Text = string.Join("；", _position.Append(_scale)
            .Where(_refusals.ContainsKey).Select(field => $"{field.Label}：{_refusals[field]}"));
        _refusal.Displayed = _refusals.Count > 0;
    }

    // Another object's values replace what was typed for the one before.
    private void ForgetRefusals()
    {
        foreach (var field in _refusals.Keys)
            field.ShowValueAgain();
        _refusals.Clear();
        ShowRefusals();
    }

    public void Show(SceneObject? obj, bool editable)
    {
        if (obj != _shown)
            ForgetRefusals();
        _shown = obj;
        Show(_name, obj?.Name ?? "", editable);
        for (int axis = 0; axis < _position.Length; axis++)
            Show(_position[axis], obj?.PositionVector[axis] ?? 0, editable);
        Show(_scale, obj?.ScaleX ?? 1, editable);
    }

    private void Show<T>(Field<T> field, T value, bool editable) where T : IEquatable<T>
    {
        field.Enabled = editable;
        if (!field.HasFocus && !(field is FloatField typed && _refusals.ContainsKey(typed)) && !value.Equals(field.Value))
            field.SetValueWithoutNotify(value);
    }
}

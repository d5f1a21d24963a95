using Velk.App.Scene;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>The inspector's fields for the current object's name, position and uniform scale.</summary>
internal sealed class ObjectFields
{
    private const string NumberFormat = "0.####";

    private readonly TextField _name;
    private readonly FloatField[] _position = [new("X"), new("Y"), new("Z")];
    private readonly FloatField _scale = new("等比缩放", 1) { Name = "korvane-scale", Delayed = true, NumberFormat = NumberFormat };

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
        }
        _scale.Changed += value => transform(0, value, true);

        root.Get("object-properties").Insert(1, new Element("korvane-transform-card", "inspector-card")).Add(
            new Label("变换", "card-title") { Name = "korvane-transform-title" },
            new Label("位置", "korvane-transform-label"), axes, _scale);
    }

    public void Show(SceneObject? obj, bool editable)
    {
        Show(_name, obj?.Name ?? "", editable);
        for (int axis = 0; axis < _position.Length; axis++)
            Show(_position[axis], obj?.PositionVector[axis] ?? 0, editable);
        Show(_scale, obj?.ScaleX ?? 1, editable);
    }

    private static void Show<T>(Field<T> field, T value, bool editable) where T : IEquatable<T>
    {
        field.Enabled = editable;
        if (!field.HasFocus && !value.Equals(field.Value))
            field.SetValueWithoutNotify(value);
    }
}

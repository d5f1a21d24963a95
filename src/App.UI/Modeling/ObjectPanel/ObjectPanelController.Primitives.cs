/*
 * Adds primitives from a table of presets, and rebuilds the current primitive from numbers typed
 * into its parameter rows. RefreshPrimitiveSection makes one text row for each field and records
 * it in _primFields, which ApplyPrimitive reads back in the same order to build the new
 * parameters. The edit command receives SetParameters as its callback, which stores the parameters
 * on the object and rebuilds the rows if that object is still current.
 */
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.Topology;
using Velk.Core.Mesh.Undo;
using Velk.Platform.UI;

namespace Velk.App.UI;

// Adding primitives, and regenerating the current one from edited parameters.
public sealed partial class ObjectPanelController
{
    /// <summary>
    /// Ties a menu button to a name stem and starting parameters. WirePrimitives loops over it, so
    /// a new row here needs only a button of that name in the layout.
    /// </summary>
    private static readonly (string Button, string BaseName, PrimitiveParams Parameters)[] AddMenuPrimitives =
    [
        ("add-box", "Box", PrimitiveParams.Box(new Vector3(0.4f))),
        ("add-sphere", "Sphere", PrimitiveParams.Sphere(radius: 0.5f, segments: 16, rings: 8)),
        ("add-cylinder", "Cylinder", PrimitiveParams.Cylinder(radius: 0.4f, halfHeight: 0.6f, segments: 16)),
        ("add-torus", "Torus", PrimitiveParams.Torus(majorRadius: 0.5f, tubeRadius: 0.15f, segments: 24, rings: 12)),
        ("add-plane", "Plane", PrimitiveParams.Plane(halfSize: 0.6f, segments: 1)),
        ("add-frustum", "Frustum", PrimitiveParams.Frustum(radiusBottom: 0.5f, radiusTop: 0.25f, halfHeight: 0.6f, segments: 16)),
    ];

    /// <summary>
    /// One entry per visible row, in the order of FieldsOf. Shown is the text first put into the
    /// input, kept to tell whether the user has edited it.
    /// </summary>
    private readonly List<(ParamFieldSpec Spec, TextField Input, string Shown)> _primFields = [];
    private Element? _primSection;
    private Element? _primRows;
    private Label? _primTitle;
    private PrimitiveParams? _shownPrimitive;

    public void AddPrimitive(PrimitiveParams parameters, string baseName)
    {
        if (!EnsureEditingAllowed() || Document is not { } doc)
            return;
        // The number counts all objects, so a box added to a document holding two is named "Box3".
        // A null result means Added has already shown the refusal, and no undo step is pushed.
        if (Added(() => doc.AddMesh(Primitives.Create(parameters), $"{baseName}{doc.Objects.Count + 1}", parameters)) is not { } obj)
            return;
        PushPresence(obj, doc.IndexOf(obj), present: true, UndoCommandType.SceneAddModel);
    }

    private static ParamFieldSpec SpecOf(PrimitiveField field) =>
        new(field.Id, field.Label, field.Value, field.Min, field.Max, decimals: field.Decimals);

    private void WirePrimitives()
    {
        _primSection = Root.Find("obj-primitive");
        _primRows = Root.Find("obj-prim-rows");
        _primTitle = Root.Find<Label>("obj-prim-title");
        OnClickIfPresent("obj-prim-apply", ApplyPrimitive);
        // Each pass of foreach has its own variables, so every handler keeps the parameters of its
        // own row.
        foreach (var (button, baseName, parameters) in AddMenuPrimitives)
            OnMenuItem(button, () => AddPrimitive(parameters, baseName));
    }

    private void RefreshPrimitiveSection()
    {
        _shownPrimitive = Document?.Current?.Primitive;
        _primSection?.Displayed = _shownPrimitive is not null;
        // Rows and records are emptied together, before the early return, so _primFields does not
        // keep inputs of an object that is no longer shown.
        _primRows?.Clear();
        _primFields.Clear();
        if (_shownPrimitive is not { } parameters || _primRows is null)
            return;
        _primTitle?.Text = $"图元参数 · {PrimitiveParamFields.TitleOf(parameters.Kind)}";
        PrimitiveParamFields.FieldsOf(parameters).ForEach(AddPrimitiveRow);
    }

    private void AddPrimitiveRow(PrimitiveField field)
    {
        var spec = SpecOf(field);
        // The same string goes into the input and the record, so an unedited field compares equal
        // in ApplyPrimitive.
        string shown = ParamCardLogic.Format(field.Value, spec);
        var input = new TextField("", shown) { Name = $"obj-prim-{field.Id}" };
        input.AddClass("obj-prim-field");
        _primRows?.Add(new Element("", "obj-prim-row")).Add(new Label(field.Label, "obj-prim-label"), input);
        _primFields.Add((spec, input, shown));
    }

    private void ApplyPrimitive()
    {
        if (!EnsureEditingAllowed())
            return;
        if (!TryGetCurrent(out var obj, out _) || obj.Primitive is not { } before)
        {
            ShowError("当前对象不是图元");
            return;
        }
        // A text the field cannot take stays to be mended, and is said; nothing is rebuilt from a guess.
        if (_primFields.Select(field => (field.Spec, Why: ParamCardLogic.Refusal(field.Input.Value, field.Spec)))
                .FirstOrDefault(field => field.Why is not null) is { Why: { } why } refused)
        {
            // Reports only the first refused field in row order. When none is refused,
            // FirstOrDefault gives a default tuple whose Why is null, and the pattern does not
            // match.
            ShowError($"{refused.Spec.Label}：{why}");
            return;
        }
        // Reached only when no text was refused. Build receives the numbers by position, so the
        // row order must be kept.
        float[] values = [.. _primFields.Select(field => ParamCardLogic.Resolve(field.Input.Value, field.Spec, out _))];
        var after = PrimitiveParamFields.Build(before, values);
        var command = new PrimitiveEditCommand(obj.Guid, before, after, parameters => SetParameters(obj, parameters));
        // Starts both possible messages. When edited values were clamped, the notes are joined to
        // it and the command is run directly, so that a warning takes the place of RunAndConfirm's
        // message.
        string done = $"已重生成{PrimitiveParamFields.TitleOf(after.Kind)}图元";
        // A number typed beyond a field's range is taken at its bound, which the result names, since it is not what was typed.
        if (_primFields.Where(field => field.Input.Value != field.Shown)
                .Select(field => ParamCardLogic.ClampNote(field.Input.Value, field.Spec)).OfType<string>().ToArray()
            is not { Length: > 0 } clamped)
            RunAndConfirm(command, () => done);
        else if (Viewport?.TryRunCommand(command) == true)
            Viewport.ShowUndoWarning($"{done}；{string.Join("；", clamped)}");
    }

    /// <summary>
    /// The command may call this when another object is current or the panel is gone. The
    /// parameters are stored regardless, but the rows are rebuilt only for the current object of a
    /// living panel.
    /// </summary>
    private void SetParameters(SceneObject obj, PrimitiveParams parameters)
    {
        obj.Primitive = parameters;
        if (!IsDestroyed && obj == Document?.Current)
            RefreshPrimitiveSection();
    }
}

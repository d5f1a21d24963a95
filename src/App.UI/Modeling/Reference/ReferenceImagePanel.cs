/*
 * Connects the inspector controls of the reference image with the document. Refresh copies the
 * document's image into the controls, and Apply reads them back into a checked clone; Apply,
 * Remove and the import all end in Commit, which applies a command and pushes it to the undo
 * history. Commit does not refresh the controls itself: the document's ReferenceImageChanged event
 * calls Refresh. _busy blocks the actions while an import runs, and _disposed stops Refresh and
 * Import once the panel is gone.
 */
using Velk.App.Interaction;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform.UI;
using static Velk.App.Interaction.ViewportCameraController;

namespace Velk.App.UI;

/// <summary>Edits the scene's one reference image, a flat picture to model against. Each change is one undo step.</summary>
public sealed partial class ReferenceImagePanel : IDisposable
{
    /// <summary>
    /// Gives the flat picture some depth, so that the bounds to frame have no zero side.
    /// </summary>
    private const float PlateThickness = 0.001f;
    private const float Percent = 100;

    private readonly SceneRoot _scene;
    private readonly SceneViewport? _viewport;
    private readonly Dropdown? _plane;
    private readonly TextField? _width;
    private readonly TextField? _opacity;
    /// <summary>
    /// In x, y, z order; an entry is null when the layout lacks that field.
    /// </summary>
    private readonly TextField?[] _position = [];
    private readonly Toggle? _visible;
    private readonly Toggle? _onTop;
    private readonly Button? _import;
    private readonly Button? _apply;
    private readonly Button? _remove;
    private readonly Button? _focus;
    private readonly Label? _status;
    private readonly Element? _details;
    private readonly Element? _fields;
    private readonly Foldout? _settings;
    private bool _busy;
    private bool _disposed;

    /// <summary>Without the plane dropdown nothing is wired; any other missing control is skipped.</summary>
    public ReferenceImagePanel(Element root, SceneRoot scene, SceneViewport? viewport)
    {
        (_scene, _viewport) = (scene, viewport);
        _plane = root.Find<Dropdown>("ref-plane");
        if (_plane is null)
        {
            // Makes Refresh and Import return at once, since nothing is wired.
            _disposed = true;
            return;
        }
        _plane.Choices = ["XY（正面）", "XZ（俯面）", "YZ（侧面）"];
        _width = root.Find<TextField>("ref-width");
        _opacity = root.Find<TextField>("ref-opacity");
        _position = [.. "xyz".Select(axis => root.Find<TextField>($"ref-{axis}"))];
        _visible = root.Find<Toggle>("ref-visible");
        _onTop = root.Find<Toggle>("ref-top");
        _status = root.Find<Label>("ref-status");
        _details = root.Find("ref-details");
        _fields = root.Find("ref-fields");
        _settings = root.Find<Foldout>("ref-settings");
        (_import, _apply, _remove, _focus) =
            (Hook("ref-import", Import), Hook("ref-apply", Apply), Hook("ref-remove", Remove), Hook("ref-focus", Focus));
        scene.Doc.ReferenceImageChanged += Refresh;
        Refresh();

        // Returns the button so that Dispose can take the same handler off again; null when the
        // layout has none.
        Button? Hook(string name, Action action)
        {
            var button = root.Find<Button>(name);
            button?.Clicked += action;
            return button;
        }
    }

    private ArchiveReferenceImage? Current => _scene.Doc.ReferenceImage;

    public void Refresh()
    {
        if (_disposed)
            return;
        var shown = Current ?? new ArchiveReferenceImage();
        _status?.Text = Current is null ? "" : $"{shown.Name} · {shown.Image.Width} × {shown.Image.Height}";
        _plane?.SetIndexWithoutNotify(shown.Plane);
        _width?.SetValueWithoutNotify(NumberText.Rounded(shown.Width));
        _opacity?.SetValueWithoutNotify(NumberText.Rounded(shown.Opacity * Percent));
        foreach (var (field, coordinate) in _position.Zip(shown.Position))
            field?.SetValueWithoutNotify(NumberText.Rounded(coordinate));
        _visible?.SetValueWithoutNotify(shown.Visible);
        _onTop?.SetValueWithoutNotify(shown.OnTop);
        SetControls();
    }

    public void Apply()
    {
        if (!_busy && Current is { } current)
            _viewport?.Toast.ReportRefusal(() => Commit(WithFieldValues(current)));
    }

    public void Remove()
    {
        if (!_busy)
            _viewport?.Toast.ReportRefusal(() => Commit(null));
    }

    /// <summary>Turns the camera to face the picture and frames it.</summary>
    public void Focus()
    {
        if (_busy || Current is not { } image || _scene.World.Find<ViewportCameraController>() is not { } camera)
            return;
        float width = image.Width;
        // Follows the picture's proportions: width 2 with 800 × 600 pixels gives 1.5. Multiplying
        // first keeps the arithmetic in float; 600 / 800 in integers would be 0.
        float height = width * image.Image.Height / image.Image.Width;
        // The thin side lies along the axis that the plane lacks: Y for XZ, X for YZ, Z for XY.
        // For YZ the picture's width runs along Z.
        var (preset, size) = image.Plane switch
        {
            1 => (ViewPreset.Top, new Vector3(width, PlateThickness, height)),
            2 => (ViewPreset.Right, new Vector3(PlateThickness, height, width)),
            _ => (ViewPreset.Front, new Vector3(width, height, PlateThickness)),
        };
        camera.SetViewPreset(preset);
        camera.FocusOnBounds(Bounds.FromCenterSize(new Vector3(image.Position), size));
    }

    public void Dispose()
    {
        _disposed = true;
        _scene.Doc.ReferenceImageChanged -= Refresh;
        _import?.Clicked -= Import;
        _apply?.Clicked -= Apply;
        _remove?.Clicked -= Remove;
        _focus?.Clicked -= Focus;
    }

    /// <summary>A field that the layout lacks keeps the value that the image has.</summary>
    private static float Read(TextField? field, float kept) =>
        field is null ? kept
        : NumberText.TryParse(field.Value, out float value) ? value
        : throw new ArgumentException(NumberText.NotANumberMessage);

    private void SetControls()
    {
        bool has = Current is not null;
        _details?.Hidden = !has;
        // Shown while busy even without an image, so that a first import shows its progress.
        _status?.Hidden = !has && !_busy;
        _import?.Text = _busy ? "正在导入" : has ? "替换图片" : "添加参考图";
        _import?.Enabled = !_busy;
        foreach (var control in (ReadOnlySpan<Element?>)[_settings, _fields, _apply, _remove, _focus])
            control?.Enabled = has && !_busy;
        if (!has)
            _settings?.SetValueWithoutNotify(false);
    }

    private ArchiveReferenceImage WithFieldValues(ArchiveReferenceImage current)
    {
        // Edits a clone, because Commit needs the unchanged current record as the undo state.
        var edited = current.Clone();
        edited.Plane = _plane?.Index ?? current.Plane;
        edited.Width = Read(_width, current.Width);
        // The field holds percent: 50 is stored as 0.5. The kept value is scaled up first so that
        // the division restores it.
        edited.Opacity = Read(_opacity, current.Opacity * Percent) / Percent;
        edited.Position = [.. _position.Select((field, axis) => Read(field, current.Position[axis]))];
        (edited.Visible, edited.OnTop) = (_visible?.Value ?? current.Visible, _onTop?.Value ?? current.OnTop);
        // Rejects a bad record before the document is touched.
        edited.Validate(requireBytes: true);
        return edited;
    }

    private void Commit(ArchiveReferenceImage? after)
    {
        // Apply and Remove skip the call without a viewport; an import can still get here.
        if (_viewport is null)
            throw new InvalidOperationException("视口尚未就绪");
        // An unchanged image makes no undo step, nor does Remove when there is no image.
        if (A3dService.ReferenceFingerprint(Current) == A3dService.ReferenceFingerprint(after))
            return;
        // Built before Apply, while Current is still the old image. Pushing after Apply keeps a
        // change that throws out of the history.
        var command = new SceneReferenceImageCommand(Current, after);
        command.Apply(_scene.Doc);
        _scene.GlobalUndo.Push(command);
        string done = after is null ? "参考图已移除" : "参考图已更新";
        // The history may not have kept the command, so the message promises undo only when it is
        // on top.
        if (_scene.GlobalUndo.PeekUndo == command)
            _viewport.Toast.Show($"{done}，可撤销");
        else
            _viewport.Toast.ShowWarning($"{done}；{SceneViewport.NotUndoableText}");
    }
}

/*
 * Shows the paint settings of the document's current object in the inspector and writes edits back
 * as an undoable command. Object events and a poll both lead to Refresh, which rewrites the fields
 * only when the object or its paint version differs from the pair ShowValues last stored. Apply
 * goes the other way: TryCommit parses and validates the fields, compares them with the paint and
 * then applies a command and pushes it. The constructor starts the poll and subscribes to the
 * document, so the owner has to call Dispose to end both.
 */
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;
using Velk.Platform.UI;

namespace Velk.App.UI;

/// <summary>Edits how the current object's paint is drawn: alpha mode, sides, lighting, normal strength and emission.</summary>
public sealed class MaterialSettingsPanel : IDisposable
{
    private const int PollMs = 250;

    private readonly SceneRoot _scene;
    private readonly SceneViewport? _viewport;
    private readonly Element _fields;
    private readonly Dropdown _alpha;
    private readonly TextField _cutoff;
    private readonly TextField _normal;
    private readonly Toggle _doubleSided;
    private readonly Toggle _unlit;
    private readonly TextField[] _emission;
    private readonly Button _apply;
    private readonly Label _status;
    private readonly UiTimer _poll;
    private SceneObject? _shown;
    /// <summary>
    /// -1 is the version used when there is no current object.
    /// </summary>
    private int _version = -1;

    public MaterialSettingsPanel(Element root, SceneRoot scene, SceneViewport? viewport)
    {
        (_scene, _viewport) = (scene, viewport);
        _fields = root.Get("obj-material-fields");
        _alpha = root.Get<Dropdown>("obj-material-alpha");
        // The index of a choice is stored as AlphaMode unchanged, so reordering these entries
        // would change what the dropdown writes.
        _alpha.Choices = ["不透明", "裁切", "半透明"];
        _cutoff = root.Get<TextField>("obj-material-cutoff");
        _normal = root.Get<TextField>("obj-material-normal");
        _doubleSided = root.Get<Toggle>("obj-material-double");
        _unlit = root.Get<Toggle>("obj-material-unlit");
        _emission = [.. "rgb".Select(channel => root.Get<TextField>($"obj-material-emission-{channel}"))];
        _status = root.Get<Label>("obj-material-status");
        _apply = root.OnClick("obj-material-apply", Apply);
        scene.Doc.ObjectsChanged += OnObjectsChanged;

        // Painting and its undo change the paint without an event.
        _poll = root.Poll(PollMs, Refresh);
        // Called directly because Refresh alone would do nothing when no object is current: null
        // equals the initial _shown and -1 the initial _version, which would leave the fields and
        // the status unfilled.
        ShowValues(scene.Doc.Current);
        Refresh();
    }

    private bool CanApply => _scene.Doc.Current is { HasPaint: true } && _viewport is not null;

    /// <summary>Rewrites the fields only when the object or its paint changed, so typed text survives.</summary>
    public void Refresh()
    {
        // Set on each call, ahead of the version check, so the controls follow CanApply even when
        // the values stay as they are.
        _fields.Enabled = _apply.Enabled = CanApply;
        var current = _scene.Doc.Current;
        if (current != _shown || (current?.PaintVersion ?? -1) != _version)
            ShowValues(current);
    }

    public void Apply()
    {
        // The fields hold the values of _shown. If another object has become current since the
        // last refresh, applying would mix the two, so the press is ignored.
        if (!CanApply || _shown is not { Paint: { } paint } obj || obj != _scene.Doc.Current)
            return;
        try
        {
            _status.Text = TryCommit(obj, paint) ? "材质参数已应用，可撤销；完整显示请用写实风格。" : "参数没有变化。";
        }
        catch (Exception e) when (e.IsRefusal() || e is InvalidDataException)
        {
            // The fields are parsed and validated before the command exists, so a bad entry leaves
            // the paint as it was and the typed text in place to correct.
            _status.Text = $"未应用：{e.UserMessage()}";
        }
    }

    public void Dispose()
    {
        _poll.Pause();
        _apply.Clicked -= Apply;
        _scene.Doc.ObjectsChanged -= OnObjectsChanged;
    }

    private static float Read(TextField field) => NumberText.TryParseFinite(field.Value, out float value)
        ? value
        : throw new ArgumentException("请输入有限数值（小数点用 .）");

    /// <summary>
    /// Compares just these four values. A setting added to the panel has to be added here too, or
    /// changing it alone would count as no change.
    /// </summary>
    private static bool AreEqual(ArchiveSurface a, ArchiveSurface b) =>
        (a.AlphaMode, a.AlphaCutoff, a.DoubleSided, a.Unlit) == (b.AlphaMode, b.AlphaCutoff, b.DoubleSided, b.Unlit);

    private void OnObjectsChanged(SceneObject? changed) => Refresh();

    private void ShowValues(SceneObject? obj)
    {
        (_shown, _version) = (obj, obj?.PaintVersion ?? -1);
        var surface = obj?.Paint?.Surface ?? new ArchiveSurface();
        var emission = obj?.Paint?.Emission ?? new ArchiveEmission();
        _alpha.SetIndexWithoutNotify(surface.AlphaMode);
        // TryCommit compares the parsed text with the stored numbers by exact equality, so text
        // rounded for display would turn an untouched field into an edit.
        _cutoff.SetValueWithoutNotify(NumberText.Exact(surface.AlphaCutoff));
        _normal.SetValueWithoutNotify(NumberText.Exact(obj?.Paint?.NormalScale ?? 1));
        _doubleSided.SetValueWithoutNotify(surface.DoubleSided);
        _unlit.SetValueWithoutNotify(surface.Unlit);
        foreach (var (field, factor) in _emission.Zip(emission.Factor))
            field.SetValueWithoutNotify(NumberText.Exact(factor));
        _status.Text = !CanApply ? "请先绘画或导入带颜色的模型。"
            : emission.Texture is null ? "无发光图：RGB因子作为纯色发光。" : "发光图已保留；RGB因子与原图相乘。";
    }

    /// <summary>False when the fields hold what the object already has.</summary>
    private bool TryCommit(SceneObject obj, ScenePaint paint)
    {
        var surface = new ArchiveSurface
        {
            AlphaMode = _alpha.Index, AlphaCutoff = Read(_cutoff), DoubleSided = _doubleSided.Value, Unlit = _unlit.Value,
        };
        surface.Validate();
        var oldEmission = paint.Emission ?? new ArchiveEmission();
        // The panel edits only the factor, so the texture is carried over from the present
        // emission.
        var emission = new ArchiveEmission { Texture = oldEmission.Texture, Factor = [.. _emission.Select(Read)] };
        emission.Validate();
        float normalScale = Read(_normal);

        // When the factors are unchanged the paint's own emission goes into the command, even if
        // null. Paint without emission therefore does not gain a default one when, say, only the
        // cutoff is edited.
        bool keepsEmission = emission.Factor.SequenceEqual(oldEmission.Factor);
        if (keepsEmission && normalScale == paint.NormalScale && AreEqual(surface, paint.Surface ?? new ArchiveSurface()))
            return false;
        var command = new SceneMaterialSettingsCommand(obj, surface, keepsEmission ? paint.Emission : emission, normalScale);
        // Applied before it is pushed, so a command that throws leaves no undo entry.
        command.Apply(_scene.Doc);
        _scene.GlobalUndo.Push(command);
        // An active painting session on this same object is told to refresh its style; a session
        // on another object is left alone.
        if (_viewport?.PaintEntry is { IsActive: true } painting && painting.TargetGuid == obj.Guid)
            painting.RefreshStyle();
        return true;
    }
}

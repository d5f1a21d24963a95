/*
 * Loads the snapping settings from the preferences into the controls, and on apply validates the
 * typed values, configures the viewport and saves them. InitializeSnapping has to run first, since
 * it sets the two dropdowns that the rest reads. Step ranges are enforced by the
 * TransformSnapSettings constructor, whose exception StepsOrNull turns into null: loading then
 * falls back to the defaults, while applying refuses. ConfigureViewport is given the steps and the
 * radius but reads the toggles and grid plane from the controls, so these must be filled in before
 * it is called.
 */
using Velk.App.Interaction;
using Velk.Platform.UI;

namespace Velk.App.UI;

// The snapping section. The controls hold edits until they are applied; the preferences hold what was applied last.
public sealed partial class ObjectPanelController
{
    /// <summary>
    /// Prefix of each preference key in this section. Changing it would leave saved settings
    /// unread, and the defaults would return.
    /// </summary>
    public const string SnapPref = "Modeling.TransformSnap.";

    private const float DefaultTargetRadius = 20;
    private const int DefaultGridPlane = 1;

    /// <summary>
    /// Toggle name, key suffix and the value used when nothing is stored. Loading and saving both
    /// loop over these rows, but a new toggle must also be passed on in ConfigureViewport to have
    /// an effect.
    /// </summary>
    private static readonly (string Control, string Key, bool Default)[] TargetToggles =
    [
        ("obj-snap-target", "targetVertex", false),
        ("obj-snap-vertices", "vertices", true),
        ("obj-snap-edges", "edges", false),
        ("obj-snap-faces", "faces", false),
        ("obj-snap-occlusion", "occlusion", true),
        ("obj-free-move", "freeMove", false),
        ("obj-grid-preview", "gridPreview", false),
    ];

    /// <summary>
    /// Stays null when the layout has no mode dropdown; the apply button is then not wired either.
    /// </summary>
    private Dropdown _snapMode = null!;
    private Dropdown _gridPlane = null!;

    /// <summary>
    /// Both bounds are allowed. NaN fails the comparisons and so counts as invalid.
    /// </summary>
    private static bool IsValidRadius(float radius) => radius is >= TargetSnapper.MinRadius and <= TargetSnapper.MaxRadius;

    /// <summary>Null when a step or the mode is out of range.</summary>
    private static TransformSnapSettings? StepsOrNull(Func<TransformSnapSettings> create)
    {
        try
        {
            return create();
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private void InitializeSnapping()
    {
        // Without its mode dropdown the whole section is left out; with it, the grid plane must be there too.
        if (Root.Find<Dropdown>("obj-snap-mode") is not { } mode)
            return;
        _snapMode = mode;
        _gridPlane = Root.Get<Dropdown>("obj-grid-plane");
        var prefs = Host.Prefs;
        // One stored value out of range discards all the steps: a bad angle also resets the move
        // distance and the scale step. The radius below falls back on its own.
        var steps = StepsOrNull(LoadSteps) ?? TransformSnapSettings.Default;
        float stored = prefs.GetFloat(SnapPref + "targetRadius", DefaultTargetRadius);
        float radius = IsValidRadius(stored) ? stored : DefaultTargetRadius;

        ShowStep("obj-snap-move", steps.MoveEnabled, "obj-snap-distance", steps.MoveStep);
        ShowStep("obj-snap-angle", steps.AngleEnabled, "obj-snap-degrees", steps.AngleStep);
        ShowStep("obj-snap-scale", steps.ScaleEnabled, "obj-snap-scale-step", steps.ScaleStep);
        _snapMode.Index = (int)steps.MoveMode;
        // A stored plane of 7 with three choices becomes 2. The dropdown needs at least one
        // choice, because Math.Clamp throws when the maximum is below the minimum.
        _gridPlane.Index = Math.Clamp(prefs.GetInt(SnapPref + "gridPlane", DefaultGridPlane), 0, _gridPlane.Choices.Count - 1);
        Root.Find<TextField>("obj-snap-target-radius")?.Value = NumberText.Rounded(radius);
        foreach (var (control, key, fallback) in TargetToggles)
            Root.Find<Toggle>(control)?.Value = prefs.GetBool(SnapPref + key, fallback);

        // Comes after the toggles and the plane are filled in, since ConfigureViewport reads them
        // from the controls.
        ConfigureViewport(steps, radius);
        OnClickIfPresent("obj-snap-apply", () => Viewport?.Toast.ReportRefusal(ApplySnapping));
    }

    private void ShowStep(string toggleName, bool enabled, string fieldName, float step)
    {
        Root.Find<Toggle>(toggleName)?.Value = enabled;
        Root.Find<TextField>(fieldName)?.Value = NumberText.Rounded(step);
    }

    /// <summary>
    /// Checks everything before changing anything, so a refusal leaves the viewport and the
    /// preferences as they were. The exceptions thrown here become toasts through ReportRefusal.
    /// </summary>
    private void ApplySnapping()
    {
        if (!NumberText.TryParse(TextOf("obj-snap-distance"), out float distance)
            || !NumberText.TryParse(TextOf("obj-snap-degrees"), out float degrees)
            || !NumberText.TryParse(TextOf("obj-snap-scale-step"), out float scaleStep))
            throw new ArgumentException(NumberText.NotANumberMessage);
        if (!NumberText.TryParse(TextOf("obj-snap-target-radius"), out float radius) || !IsValidRadius(radius))
            throw new ArgumentException("目标吸附半径须为 4～64 像素");
        // A layout without the vertex toggle counts it as on, as its default in TargetToggles is,
        // so target snapping is not refused there.
        if (IsOn("obj-snap-target") && !(IsOn("obj-snap-vertices", absent: true) || IsOn("obj-snap-edges") || IsOn("obj-snap-faces")))
            throw new ArgumentException("开启目标吸附时，请至少选择点、边或面中的一种");
        // The dropdown index is cast straight to MoveSnapMode, so the order of the choices must
        // follow the enum's values.
        var steps = StepsOrNull(() => new TransformSnapSettings(
                IsOn("obj-snap-move"), distance, (MoveSnapMode)_snapMode.Index, IsOn("obj-snap-angle"), degrees,
                IsOn("obj-snap-scale"), scaleStep))
            ?? throw new ArgumentException("距离须为 0.000001～1000000；角度须为 0.1～180°；缩放倍率步长须为 0.0001～10");

        ConfigureViewport(steps, radius);
        // The viewport is already configured at this point, so a failed save loses nothing for
        // now, and the error says that the settings are in effect but not stored.
        if (SaveSnapping(steps, radius))
            Viewport?.Toast.Show("吸附设置已保存，从下一次拖拽生效");
        else
            ShowError("吸附设置已生效，但未能保存");
    }

    private void ConfigureViewport(TransformSnapSettings steps, float radius)
    {
        if (Viewport is not { } viewport)
            return;
        viewport.ConfigureGridPreview(IsOn("obj-grid-preview"), _gridPlane.Index);
        viewport.ConfigureSnapping(steps);
        viewport.TargetSnap.ConfigureVertexTargetSnap(IsOn("obj-snap-target"), radius);
        viewport.TargetSnap.ConfigureTargetSnapOptions(
            IsOn("obj-snap-vertices", absent: true), IsOn("obj-snap-edges"), IsOn("obj-snap-faces"), IsOn("obj-snap-occlusion", absent: true),
            IsOn("obj-free-move"));
        // Last, because the status line reads the applied values back from the viewport.
        UpdateSnapStatus(viewport);
    }

    /// <summary>
    /// Can throw for stored values out of range, so it is called through StepsOrNull.
    /// </summary>
    private TransformSnapSettings LoadSteps()
    {
        var (prefs, defaults) = (Host.Prefs, TransformSnapSettings.Default);
        return new TransformSnapSettings(
            prefs.GetBool(SnapPref + "move"), prefs.GetFloat(SnapPref + "distance", defaults.MoveStep),
            (MoveSnapMode)prefs.GetInt(SnapPref + "mode"),
            prefs.GetBool(SnapPref + "angle"), prefs.GetFloat(SnapPref + "degrees", defaults.AngleStep),
            prefs.GetBool(SnapPref + "scale"), prefs.GetFloat(SnapPref + "scaleStep", defaults.ScaleStep));
    }

    /// <summary>
    /// Writes the same keys that LoadSteps and InitializeSnapping read, so a key must be renamed in
    /// both places. Returns whether Save succeeded.
    /// </summary>
    private bool SaveSnapping(TransformSnapSettings steps, float radius)
    {
        var prefs = Host.Prefs;
        foreach (var (control, key, _) in TargetToggles)
            prefs.SetBool(SnapPref + key, IsOn(control));
        prefs.SetFloat(SnapPref + "targetRadius", radius);
        prefs.SetBool(SnapPref + "move", steps.MoveEnabled);
        prefs.SetFloat(SnapPref + "distance", steps.MoveStep);
        prefs.SetInt(SnapPref + "mode", (int)steps.MoveMode);
        prefs.SetBool(SnapPref + "angle", steps.AngleEnabled);
        prefs.SetFloat(SnapPref + "degrees", steps.AngleStep);
        prefs.SetBool(SnapPref + "scale", steps.ScaleEnabled);
        prefs.SetFloat(SnapPref + "scaleStep", steps.ScaleStep);
        prefs.SetInt(SnapPref + "gridPlane", _gridPlane.Index);
        return prefs.Save();
    }

    private void UpdateSnapStatus(SceneViewport viewport)
    {
        // Taken from the viewport and not from the controls, so edits not yet applied do not show.
        // A grid step of 2 reads "网格 2", and snapping to vertices and faces without edges gives
        // "点面".
        var (steps, target) = (viewport.SnapSettings, viewport.TargetSnap);
        string kinds = (target.SnapToVertices ? "点" : "") + (target.SnapToEdges ? "边" : "") + (target.SnapToFaces ? "面" : "");
        Root.Find<Label>("obj-snap-status")?.Text = "已应用：" + string.Join(
            " / ",
            viewport.GridPreviewEnabled ? $"网格预览 {_gridPlane.Choices[viewport.GridPreviewPlane]}（仅网格吸附）" : "网格预览关闭",
            steps.MoveEnabled ? $"{(steps.MoveMode == MoveSnapMode.Grid ? "网格" : "步长")} {steps.MoveStep:G5}" : "移动关闭",
            steps.AngleEnabled ? $"角度 {steps.AngleStep:G5}°" : "角度关闭",
            steps.ScaleEnabled ? $"倍率步长 {steps.ScaleStep:G5}" : "缩放吸附关闭",
            target.VertexTargetSnapEnabled ? $"目标 {target.VertexTargetSnapRadius:G4}px {kinds}" : "目标关闭",
            target.FreeMoveEnabled ? "自由中心柄开" : "自由中心柄关",
            target.SnapCheckOcclusion ? "遮挡过滤开" : "遮挡过滤关");
    }
}

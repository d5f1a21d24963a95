/*
 * Keeps the brush's pressure settings per pen model in the preferences. RefreshPressureDevice, run
 * by a 100 ms poll, shows or hides the pressure row and compares the current pen with the adopted
 * one; on a change AdoptPen takes the new pen and loads its profile into the brush. Saving and
 * reloading run the same refresh first, so they act on the pen present at that moment.
 * BindPressureProfiles starts the poll, and UnbindPressureProfiles stops it and forgets the pen,
 * which makes the next binding adopt it again.
 */
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velk.Core.Paint;
using Velk.Platform;
using Velk.Platform.Input;
using Velk.Platform.UI;
using static Velk.App.UI.PaintPanelLogic;

namespace Velk.App.UI;

// Each pen model has its own pressure settings, which load when such a pen becomes the current one.
public sealed partial class PaintPanelController
{
    private const string ProfileKeyPrefix = "Velk.Paint.PressureProfile.v1.";
    private const string SaveProfileButton = "paint-pressure-save";
    private const string ReloadProfileButton = "paint-pressure-reload";
    private const float PenPollMilliseconds = 100;

    /// <summary>
    /// Part of the key's definition: another encoder would escape some pen names differently,
    /// change their hash and orphan the profiles saved under it.
    /// </summary>
    private static readonly JsonSerializerOptions IdentityFormat =
        new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private UiTimer? _pressureMonitor;
    private Pen? _pressureProfilePen;

    /// <summary>The preference key, which pens that describe themselves alike share.</summary>
    public static string PressureDeviceKey(Pen pen)
    {
        // The order and names of these properties go into the hash, so changing them loses the
        // saved profiles.
        var identity = new { layout = pen.Layout, vendor = pen.Vendor, product = pen.Product, backend = pen.Backend };
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(identity, IdentityFormat);
        return ProfileKeyPrefix + Convert.ToHexString(SHA256.HashData(json));
    }

    public void RefreshPressureDevice()
    {
        if (_canvas is null)
            return;
        Pen? pen = Host.Current.Input.Pen;
        HasPenDevice = pen is not null;
        SetVisible(_pressureRow, ShowPressure(HasPenDevice));
        UpdatePressureCalibration(pen);
        // Reloading only on a change keeps the poll from overwriting unsaved brush edits every 100
        // ms. Unplugging counts as a change too, but then the brush keeps its settings.
        if (pen != _pressureProfilePen)
            AdoptPen(pen);
        if (pen is not null && _pressureRow is { DisplayedInHierarchy: true })
            SetText("paint-pressure-readout", DescribePressure(pen, _canvas.Brush.ToSpec()));
    }

    public void MarkPressureProfileChanged() => SetProfileStatus("当前设置未保存；切换设备或重新进入时载入保存配置");

    public void LoadPressureProfile()
    {
        if (_canvas is null || _pressureProfilePen is null)
            return;
        var (prefs, key) = (Host.Current.Prefs, PressureDeviceKey(_pressureProfilePen));
        var stored = PressureProfile.Parse(prefs.GetString(key));
        // A missing or invalid profile applies the record's defaults, so the settings of the
        // previous pen do not carry over.
        EditBrush((stored ?? new PressureProfile()).Apply);
        SetProfileStatus(
            stored is not null ? "已载入此型号的压力配置"
            : prefs.HasKey(key) ? "保存配置无效，使用默认校准；保存可覆盖旧配置"
            : "此型号尚无保存配置，使用默认校准");
    }

    public void SavePressureProfile()
    {
        RefreshPressureDevice();
        if (_canvas is null || _pressureProfilePen is null || IsCalibrating)
            return;
        bool saved = TryStore(PressureDeviceKey(_pressureProfilePen), PressureProfile.Of(_canvas.Brush.ToSpec()).ToJson());
        SetProfileStatus(saved ? "压力配置已保存到本机，同型号笔设备共用" : "压力配置保存失败；本次画布设置仍有效");
    }

    public void ReloadPressureProfile()
    {
        RefreshPressureDevice();
        if (!IsCalibrating)
            LoadPressureProfile();
    }

    /// <summary>
    /// Puts the previous value back when Save fails, or removes the key if there was none, so that
    /// a later successful Save does not write a profile that was reported as unsaved.
    /// </summary>
    private static bool TryStore(string key, string json)
    {
        var prefs = Host.Current.Prefs;
        string? previous = prefs.GetString(key);
        prefs.SetString(key, json);
        if (prefs.Save())
            return true;
        if (previous is null)
            prefs.Remove(key);
        else
            prefs.SetString(key, previous);
        return false;
    }

    private static string DescribePressure(Pen pen, PaintBrushSpec spec)
    {
        // Tested before the conversion, so NaN and infinity get their own message instead of a
        // percentage.
        if (!float.IsFinite(pen.Pressure))
            return "设备压力无效，绘画按满压力回退";
        float raw = PaintMath.Unit(pen.Pressure);
        return pen.TipHeld
            ? $"当前设置 · 原始 {FormatPercent(raw)} · 响应 {FormatPercent(spec.PressureResponse(raw))}"
                + $" · 大小 {FormatPercent(spec.SizeScale(raw))} · 不透明度倍率 {FormatPercent(spec.OpacityScale(raw))}"
            : $"悬停/未落笔 · 原始 {FormatPercent(raw)}（绘画缺省满压力）";
    }

    private void BindPressureProfiles(ControlBindings controls)
    {
        controls.Click(SaveProfileButton, SavePressureProfile);
        controls.Click(ReloadProfileButton, ReloadPressureProfile);
        BindPressureCalibration(controls);
        // Run once at binding so that HasPenDevice is set and the profile loaded before Bind
        // reaches RefreshAll.
        RefreshPressureDevice();
        _pressureMonitor = controls.Scope.Poll(PenPollMilliseconds, RefreshPressureDevice);
    }

    private void UnbindPressureProfiles()
    {
        // Unbind calls this even when nothing was bound, so each step must cope with an absent
        // timer or pen.
        EndPressureCalibration();
        _pressureMonitor?.Pause();
        (_pressureMonitor, _pressureProfilePen) = (null, null);
    }

    private void AdoptPen(Pen? pen)
    {
        // Set before LoadPressureProfile, which takes the preference key from this field.
        _pressureProfilePen = pen;
        SetCalibrationControls();
        if (pen is null)
            return;
        SetText("paint-pressure-device", $"设备：{(pen.Product.Length > 0 ? pen.Product : pen.Layout)}");
        LoadPressureProfile();
    }

    private void SetProfileStatus(string text) => SetText("paint-pressure-profile-status", text);
}

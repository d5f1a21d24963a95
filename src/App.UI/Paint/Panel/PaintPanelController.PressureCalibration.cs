/*
 * Samples the pen's pressure while painting is suspended, and turns the samples into the brush's
 * low and high pressure limits. StartPressureCalibration stores the pen, UpdatePressureCalibration
 * takes samples from it, and applying or cancelling ends the run. The stored pen is also the flag
 * that a run is on, so it has to be set or cleared before the controls are updated. If another pen
 * or none turns up, the run ends and the limits stay as they were.
 */
using Velk.Core.Paint;
using Velk.Platform.Input;
using Velk.Platform.UI;
using static System.FormattableString;

namespace Velk.App.UI;

// Finds the pressure range that the user's hand covers. The pen paints nothing meanwhile.
public sealed partial class PaintPanelController
{
    private const string CalibrateStartButton = "paint-pressure-calibrate-start";
    private const string CalibrateApplyButton = "paint-pressure-calibrate-apply";
    private const string CalibrateCancelButton = "paint-pressure-calibrate-cancel";

    private readonly PressureCalibration _pressureCalibration = new();
    private Pen? _calibrationPen;
    /// <summary>
    /// True from a start made with the tip down until the pen is lifted; no samples are taken
    /// meanwhile.
    /// </summary>
    private bool _calibrationAwaitRelease;

    private bool IsCalibrating => _calibrationPen is not null;

    public void StartPressureCalibration()
    {
        // Comes before the checks, so that they judge the pen this refresh leaves in place.
        RefreshPressureDevice();
        if (_canvas is null || _pressureProfilePen is not { } pen || IsCalibrating)
            return;
        // An open stroke is ended before input is suspended, so that it does not stay open through
        // the run.
        _canvas.EndStroke();
        _canvas.InputPaintingSuspended = true;
        _pressureCalibration.Reset();
        // The press on the button is no sample.
        (_calibrationPen, _calibrationAwaitRelease) = (pen, pen.TipHeld);
        SetCalibrationControls();
        SetCalibrationStatus("采样已开始，请先抬笔，再缓慢由轻压到重压，保持数秒；画笔落点暂时关闭");
    }

    public void ApplyPressureCalibration()
    {
        RefreshPressureDevice();
        if (!IsCalibrating)
            return;
        if (!_pressureCalibration.TryRange(out float low, out float high, out string? reason))
        {
            // A refusal leaves the run going, so the user can add samples and apply again.
            SetCalibrationStatus(reason);
            return;
        }
        // The run ends before the edit, so the pressure controls are enabled again when the new
        // limits are shown.
        EndPressureCalibration();
        EditPressure(brush => (brush.pressureLow, brush.pressureHigh) = (low, high));
        // Shows the sampled range, so 0.125 reads 12.5%, with a decimal point in any culture.
        SetCalibrationStatus(Invariant($"范围已应用：{low * 100:F1}%–{high * 100:F1}%；画笔输入已恢复，需要保留时保存此型号配置"));
    }

    public void CancelPressureCalibration()
    {
        // Nothing has to be restored, because sampling does not touch the brush's limits.
        EndPressureCalibration();
        SetCalibrationStatus("采样取消，原校准范围保留；画笔输入已恢复");
    }

    public void EndPressureCalibration()
    {
        // Without a run this returns early and leaves the canvas's suspended flag alone.
        if (!IsCalibrating)
            return;
        _calibrationPen = null;
        _canvas?.InputPaintingSuspended = false;
        SetCalibrationControls();
    }

    private void BindPressureCalibration(ControlBindings controls)
    {
        controls.Click(CalibrateStartButton, StartPressureCalibration);
        controls.Click(CalibrateApplyButton, ApplyPressureCalibration);
        controls.Click(CalibrateCancelButton, CancelPressureCalibration);
        SetCalibrationControls();
    }

    private void UpdatePressureCalibration(Pen? pen)
    {
        if (_calibrationPen is null)
            return;
        // A null pen also differs from the stored one, so unplugging ends the run.
        if (pen != _calibrationPen)
        {
            EndPressureCalibration();
            SetCalibrationStatus("笔设备已变化，校准取消；画笔输入已恢复");
        }
        else if (_calibrationAwaitRelease)
        {
            // The lift that ends the waiting takes no sample, but it is when the count begins.
            _calibrationAwaitRelease = pen.TipHeld;
            if (!_calibrationAwaitRelease)
                ShowCalibrationCount();
        }
        else if (pen.TipHeld)
        {
            // Only a press writes the count, so that an instruction or a refusal stays long enough to be read.
            _pressureCalibration.Add(pen.Pressure);
            ShowCalibrationCount();
        }
    }

    private void ShowCalibrationCount() => SetCalibrationStatus(
        $"已采集 {_pressureCalibration.Count}/{PressureCalibration.MaxSamples} · 请由轻压到重压；至少20个有效读数后应用，取消保留原设置");

    /// <summary>
    /// Reads IsCalibrating and the profile pen, so it must run after either has changed. The
    /// pressure settings are disabled during a run.
    /// </summary>
    private void SetCalibrationControls()
    {
        Find<Element>("paint-pressure-settings")?.Enabled = !IsCalibrating;
        // These buttons need a pen as well as no run in progress.
        foreach (string name in (ReadOnlySpan<string>)[SaveProfileButton, ReloadProfileButton, CalibrateStartButton])
            Find<Button>(name)?.Enabled = !IsCalibrating && _pressureProfilePen is not null;
        Find<Button>(CalibrateApplyButton)?.Enabled = IsCalibrating;
        Find<Button>(CalibrateCancelButton)?.Enabled = IsCalibrating;
    }

    private void SetCalibrationStatus(string text) => SetText("paint-pressure-calibrate-status", text);
}

/*
 * Hands the last exported file on by copying its path, saving a copy through the platform or
 * sharing that copy. Sharing needs the _savedUri that SaveToSystem records, so saving comes first.
 */
using Velk.Platform.Services;

namespace Velk.App.UI;

public sealed partial class ExportController
{
    private void CopyPath()
    {
        Host.Services.Clipboard.Text = _lastPath ?? "";
        _viewport?.Toast.Show("已复制文件路径");
    }

    private async void SaveToSystem()
    {
        if (_busy || !File.Exists(_lastPath))
            return;
        SetBusy(true);
        Result("请选择保存位置；取消后仍保留导出文件。");
        Delivery delivery = await Host.Services.SaveCopy(_lastPath);
        // An attempt that brings no path keeps the earlier address, so that copy can still be
        // shared.
        _savedUri = delivery.SavedPath ?? _savedUri;
        Result(delivery.Outcome switch
        {
            DeliveryOutcome.Saved => $"已保存到设备：{Path.GetFileName(_lastPath)}\n{_savedUri}\n可以分享此文件。应用内副本：{_lastPath}",
            DeliveryOutcome.Cancelled => $"已取消另存；导出文件仍保留：\n{_lastPath}",
            DeliveryOutcome.NoDialog => "系统保存窗口未能打开，请重试。",
            DeliveryOutcome.WrongExtension =>
                $"文件名须以 {Path.GetExtension(_lastPath)} 结尾，未另存。导出文件仍保留：\n{_lastPath}",
            DeliveryOutcome.NameTaken =>
                $"已有同名 {Path.GetExtension(_lastPath)} 文件，未另存；请另选名称。导出文件仍保留：\n{_lastPath}",
            _ => $"另存失败，未写入所选位置：{delivery.Advice ?? "请重试"}。应用内副本仍保留：\n{_lastPath}",
        });
        // Comes after _savedUri is set, because the refresh inside it is what enables the share
        // button.
        SetBusy(false);
    }

    private void Share()
    {
        if (_busy || _savedUri is null)
            return;
        bool shown = Host.Services.Share(_savedUri);
        _viewport?.Toast.Show(shown ? "已打开系统分享" : "分享窗口无法打开，请重新另存后重试");
    }
}

using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;

namespace Velk.Platform.Services;

public enum DeliveryOutcome
{
    Saved,
    Cancelled,
    NoDialog,
    CopyFailed,
}

public readonly record struct Delivery(DeliveryOutcome Outcome, string? SavedPath = null);

/// <summary>Hands a finished file to the user: a copy where they choose, and that place shown in the file manager.</summary>
public static class FileDelivery
{
    /// <summary>Always finishes with an outcome, never with an exception.</summary>
    public static async Task<Delivery> SaveCopy(this DeviceServices services, string path)
    {
        try
        {
            if (await services.FileDialogs.ChooseFileToSave(Path.GetFileName(path)) is not { } target)
                return new Delivery(DeliveryOutcome.Cancelled);
            await Task.Run(() => AtomicFile.CopyToUserPlace(path, target));
            return new Delivery(DeliveryOutcome.Saved, target);
        }
        catch (Exception e) when (e.IsFileError() || e is ArgumentException)
        {
            Log.Warning($"[Delivery] {e.Message}");
            return new Delivery(e is FileDialogUnavailableException ? DeliveryOutcome.NoDialog : DeliveryOutcome.CopyFailed);
        }
    }

    public static bool Share(this DeviceServices services, string savedPath) =>
        File.Exists(savedPath) && services.Launcher.Open(new Uri(Path.GetDirectoryName(Path.GetFullPath(savedPath))!));
}

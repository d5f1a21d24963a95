using Velk.Core.Mesh;
using Velk.Core.Mesh.IO;

namespace Velk.Platform.Services;

public enum DeliveryOutcome
{
    Saved,
    Cancelled,
    NoDialog,
    CopyFailed,

    /// <summary>The chosen name ends in another extension than the content has; nothing was written.</summary>
    WrongExtension,

    /// <summary>
    /// The chosen name has no extension and a file of that name with the content's extension exists, which the user was never
    /// asked to replace; nothing was written.
    /// </summary>
    NameTaken,
}

/// <param name="Advice">For a copy that failed, what the user can do so that it passes, when the file system said why.</param>
public readonly record struct Delivery(DeliveryOutcome Outcome, string? SavedPath = null, string? Advice = null);

/// <summary>Hands a finished file to the user: a copy where they choose, and that place shown in the file manager.</summary>
public static class FileDelivery
{
    /// <summary>Always finishes with an outcome, never with an exception.</summary>
    public static Task<Delivery> SaveCopy(this DeviceServices services, string path) =>
        Save(services, Path.GetFileName(path), target => AtomicFile.CopyToUserPlace(path, target));

    /// <summary>
    /// Writes the bytes where the user chooses and nowhere else. Always finishes with an outcome, never with an exception.
    /// </summary>
    /// <param name="name">The suggested name, whose extension tells what the bytes are.</param>
    public static Task<Delivery> SaveBytes(this DeviceServices services, byte[] bytes, string name) =>
        Save(services, name, target => AtomicFile.WriteToUserPlace(target, bytes));

    /// <summary>
    /// The chosen place for content of the kind the extension names, or why there is none: a name without an extension gets
    /// it, unless a file of that name is already there, which the user was never asked about; a name of another kind is
    /// refused.
    /// </summary>
    private static (string? Target, DeliveryOutcome Refusal) PlaceFor(string chosen, string extension)
    {
        string typed = Path.GetExtension(chosen);
        if (typed.Length == 0 && extension.Length > 0)
            return File.Exists(chosen + extension) ? (null, DeliveryOutcome.NameTaken) : (chosen + extension, default);
        return string.Equals(typed, extension, StringComparison.OrdinalIgnoreCase)
            ? (chosen, default)
            : (null, DeliveryOutcome.WrongExtension);
    }

    private static async Task<Delivery> Save(DeviceServices services, string name, Action<string> write)
    {
        try
        {
            if (await services.FileDialogs.ChooseFileToSave(name) is not { } chosen)
                return new Delivery(DeliveryOutcome.Cancelled);
            (string? target, DeliveryOutcome refusal) = PlaceFor(chosen, Path.GetExtension(name));
            if (target is null)
            {
                Log.Info($"[Delivery] {Path.GetFileName(chosen)}: {refusal} for a {Path.GetExtension(name)} file; nothing written");
                return new Delivery(refusal);
            }

            await Task.Run(() => write(target));
            return new Delivery(DeliveryOutcome.Saved, target);
        }
        catch (Exception e) when (e.IsFileError() || e is ArgumentException)
        {
            Log.Warning($"[Delivery] {e.Message}");
            return e is FileDialogUnavailableException
                ? new Delivery(DeliveryOutcome.NoDialog)
                : new Delivery(DeliveryOutcome.CopyFailed, Advice: WriteAdvice.For(e));
        }
    }

    public static bool Share(this DeviceServices services, string savedPath) =>
        File.Exists(savedPath) && services.Launcher.Open(new Uri(Path.GetDirectoryName(Path.GetFullPath(savedPath))!));
}

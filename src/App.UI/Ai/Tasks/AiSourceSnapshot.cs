/*
 * Takes the source's load generation, paint hash and fingerprint at construction as a baseline.
 * Export writes the GLB first and then compares all three with their current values. A mismatch
 * throws with the caller's text and leaves the written file where it is.
 */
using Velk.App.Render;
using Velk.App.Scene;
using Velk.Core.Mesh;
using Velk.Platform;

namespace Velk.App.UI;

/// <summary>Exports a task's source object, and notices when the user changes it while the files are being written.</summary>
internal sealed class AiSourceSnapshot
{
    private readonly SceneDocument _doc;
    private readonly SceneObject _source;
    private readonly string _changedText;
    private readonly long _generation;
    private readonly string? _paintHash;

    public AiSourceSnapshot(SceneDocument doc, SceneObject source, string changedText)
    {
        // Runs before the baseline is read, so whatever it changes in the source counts as the
        // starting state and not as an edit.
        A3dService.BeforeSnapshot?.Invoke();
        (_doc, _source, _changedText) = (doc, source, changedText);
        (_generation, _paintHash) = (doc.LoadGeneration, source.Paint?.Hash);
        Fingerprint = AiTextureWorkflow.Fingerprint(source);
    }

    public string Fingerprint { get; }

    /// <exception cref="InputNotWrittenException">The folder cannot take the file; nothing has been sent.</exception>
    public async Task Export(string path, bool withMaterial, CancellationToken ct)
    {
        bool exported;
        try
        {
            exported = await ExportService.ExportGlbAsync(_doc, _source.Guid, path, withMaterial, null, null, includePbr: true);
        }
        catch (Exception e) when (e.IsFileError())
        {
            Log.Warning($"[AI] the model cannot be written to {Path.GetFileName(path)}, so nothing is sent: {e.Message}");
            throw new InputNotWrittenException(e, Path.GetDirectoryName(path)!, picked: false);
        }

        if (!exported)
            throw new IOException("模型导出失败");
        // The export call gets no token, so a cancel during it takes effect only here, after the
        // file is written.
        ct.ThrowIfCancellationRequested();
        // Edits can happen while the export is awaited, so the comparison must follow it; made
        // earlier, it would miss them.
        if (_doc.LoadGeneration != _generation || _source.Paint?.Hash != _paintHash
            || AiTextureWorkflow.Fingerprint(_source) != Fingerprint)
            throw new InvalidOperationException(_changedText);
    }
}

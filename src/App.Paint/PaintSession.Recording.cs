/*
 * Saves camera views as numbered PNGs while recording is switched on. The toggle resets the frame
 * count and timer on each start, and the tick, which must be called with the elapsed time, adds
 * that up and captures once the interval is reached. Both share the flag, timer and count.
 */
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Graphics;
using Velk.Platform.Imaging;

namespace Velk.App.Paint;

public sealed partial class PaintSession
{
    public const float RecordInterval = 1f / 30;

    private float _recordTimer;

    public event Action<bool>? RecordingStateChanged;

    public static string RecordingsDir => Path.Combine(Host.Current.Folders.Persistent, "recordings");

    public bool IsRecording { get; private set; }
    public int RecordFrameCount { get; private set; }

    public void ToggleRecording()
    {
        if (!IsRecording)
        {
            Directory.CreateDirectory(RecordingsDir);
            (RecordFrameCount, _recordTimer) = (0, 0);
        }
        IsRecording = !IsRecording;
        Log.Info(IsRecording ? "[Record] Started" : $"[Record] Stopped, {RecordFrameCount} frames saved");
        RecordingStateChanged?.Invoke(IsRecording);
    }

    /// <summary>While recording, saves the view of the camera, or of the main one, as a numbered PNG at every interval.</summary>
    public void TickRecording(float dt, Camera? camera)
    {
        if (!IsRecording || (_recordTimer += dt) < RecordInterval)
            return;
        // Excess time is dropped, so a tick of 0.1 s yields one frame, not three. Resetting before
        // the camera check makes a missing camera cost a full interval but no frame number.
        _recordTimer = 0;
        if ((camera ?? Camera.Main) is not { } source)
            return;

        using RenderTarget picture = Host.Current.Graphics.CaptureCamera(source);
        string path = Path.Combine(RecordingsDir, $"frame_{RecordFrameCount:D5}.png");
        AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(picture.ReadImage()));
        // Counted only after the write returns, so a write that throws leaves the number unused.
        RecordFrameCount++;
    }
}

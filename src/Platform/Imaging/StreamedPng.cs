namespace Velk.Platform.Imaging;

/// <summary>
/// The PNG of an image while it decodes: each strip is deflated as soon as all its rows are decoded, beside the rest of the
/// decode, and the file is assembled once the last is. The same bytes as <see cref="NativeImage.EncodePng"/> gives of the
/// whole image.
/// </summary>
public sealed class StreamedPng
{
    private readonly RowRewrite? _rewrite;
    private readonly object _gate = new();
    private NativeImage? _image;
    private int _rowsPerStrip;
    private StripPngWriter.Strip[] _strips = [];
    private int[] _rowsDecoded = [];

    // A strip whose rows a whole decode gives again, after a band of it, is begun once.
    private int[] _begun = [];
    private readonly List<Task> _deflating = [];

    internal StreamedPng(RowRewrite? rewrite) => _rewrite = rewrite;

    /// <summary>The PNG, once every strip is deflated.</summary>
    /// <exception cref="InvalidOperationException">Not every row was decoded.</exception>
    public byte[] Finish()
    {
        Task.WaitAll(Deflating());
        if (_image is null || Array.Exists(_begun, begun => begun == 0))
            throw new InvalidOperationException("The image was not decoded whole.");
        return StripPngWriter.Assemble(_image.Width, _image.Height, _strips);
    }

    internal StreamedPng Begin(NativeImage image)
    {
        _image = image;
        _rowsPerStrip = StripPngWriter.RowsPerStrip(image.Width);
        int strips = (image.Height + _rowsPerStrip - 1) / _rowsPerStrip;
        (_strips, _rowsDecoded, _begun) = (new StripPngWriter.Strip[strips], new int[strips], new int[strips]);
        return this;
    }

    /// <summary>Rows <paramref name="first"/> to <paramref name="end"/> (exclusive) are decoded; from any thread.</summary>
    internal void Decoded(int first, int end)
    {
        for (int strip = first / _rowsPerStrip; strip * _rowsPerStrip < end; strip++)
        {
            (int start, int stop) = (strip * _rowsPerStrip, Math.Min((strip + 1) * _rowsPerStrip, _image!.Height));
            int rows = Math.Min(stop, end) - Math.Max(start, first);
            if (Interlocked.Add(ref _rowsDecoded[strip], rows) >= stop - start && Interlocked.Exchange(ref _begun[strip], 1) == 0)
                Start(strip, start, stop);
        }
    }

    /// <summary>Waits for the strips begun, whatever became of them, so that the image's rows are read no more.</summary>
    internal void Drain()
    {
        try
        {
            Task.WaitAll(Deflating());
        }
        catch (AggregateException)
        {
            // Told by Finish, to the one who asks for the PNG.
        }
    }

    private void Start(int strip, int start, int stop)
    {
        bool last = strip == _strips.Length - 1;
        var task = Task.Run(() => _strips[strip] = StripPngWriter.Deflate(_image!.Width, start, stop, Fill, last));
        lock (_gate)
            _deflating.Add(task);
    }

    private void Fill(int y, Span<Color32> row) => _image!.CopyRow(y, row, _rewrite);

    private Task[] Deflating()
    {
        lock (_gate)
            return [.. _deflating];
    }
}

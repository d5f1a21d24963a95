using System.Security.Cryptography;

namespace Velk.Platform.Imaging;

/// <summary>
/// The PNG of an image while it decodes: each strip is deflated as soon as all its rows are decoded, beside the rest of the
/// decode, and hashed as soon as the strips above it are, so that the file is assembled and its hash known once the last
/// is. The same bytes as <see cref="NativeImage.EncodePng"/> gives of the whole image.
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

    // The file's SHA-256 over its bytes in order: the strips are hashed from the top as far as they are deflated, by
    // whichever deflate finished the next one, one at a time.
    private readonly IncrementalHash _sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private bool[] _deflated = [];
    private int _hashedStrips;
    private bool _hashing;

    internal StreamedPng(RowRewrite? rewrite) => _rewrite = rewrite;

    /// <summary>The rows of each strip but the last, once begun.</summary>
    internal int RowsPerStrip => _rowsPerStrip;

    /// <summary>The PNG, once every strip is deflated.</summary>
    /// <param name="sha256">The SHA-256 of the bytes given.</param>
    /// <exception cref="InvalidOperationException">Not every row was decoded.</exception>
    public byte[] Finish(out byte[] sha256)
    {
        Task.WaitAll(Deflating());
        if (_image is null || Array.Exists(_begun, begun => begun == 0))
            throw new InvalidOperationException("The image was not decoded whole.");
        byte[] tail = StripPngWriter.Tail(_strips);
        lock (_gate)
        {
            // Each strip was hashed by the task that deflated it or one after it, before that task ended.
            if (_hashedStrips != _strips.Length)
                throw new InvalidOperationException("A strip was not hashed.");
            _sha256.AppendData(tail);
            sha256 = _sha256.GetHashAndReset();
            _sha256.Dispose();
        }

        return StripPngWriter.Assemble(_image.Width, _image.Height, _strips);
    }

    internal StreamedPng Begin(NativeImage image)
    {
        _image = image;
        _rowsPerStrip = StripPngWriter.RowsPerStrip(image.Width);
        int strips = (image.Height + _rowsPerStrip - 1) / _rowsPerStrip;
        (_strips, _rowsDecoded, _begun, _deflated) = (new StripPngWriter.Strip[strips], new int[strips], new int[strips], new bool[strips]);
        _sha256.AppendData(StripPngWriter.Head(image.Width, image.Height));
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
        var task = Task.Run(() =>
        {
            _strips[strip] = StripPngWriter.Deflate(_image!.Width, start, stop, Fill, last);
            HashFromTop(strip);
        });
        lock (_gate)
            _deflating.Add(task);
    }

    // Marks the strip deflated, then hashes, unless another task already does, every strip from the top that is.
    private void HashFromTop(int deflated)
    {
        lock (_gate)
        {
            _deflated[deflated] = true;
            if (_hashing)
                return;
            _hashing = true;
        }

        while (true)
        {
            int next;
            lock (_gate)
            {
                if (_hashedStrips == _strips.Length || !_deflated[_hashedStrips])
                {
                    _hashing = false;
                    return;
                }

                next = _hashedStrips;
            }

            _sha256.AppendData(_strips[next].Chunk);
            lock (_gate)
                _hashedStrips++;
        }
    }

    private void Fill(int y, Span<Color32> row) => _image!.CopyRow(y, row, _rewrite);

    private Task[] Deflating()
    {
        lock (_gate)
            return [.. _deflating];
    }
}

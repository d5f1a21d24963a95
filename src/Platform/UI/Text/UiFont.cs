/*
 * Measures and draws text one code point at a time from a list of faces, the first being the
 * packaged font or the system default. GlyphOf caches each rune's face, glyph id and advance in
 * ems, and measuring and drawing both use it, so their widths agree. FaceFor adds faces as
 * characters turn up that the known ones lack. Draw collects neighbouring glyphs of one face in
 * _run and joins the runs into one blob. The run, the builder and the faces' settings are shared
 * between calls, so calls must not overlap.
 */
using System.Text;
using SkiaSharp;

namespace Velk.Platform.UI;

/// <summary>The packaged font, with system fonts for the glyphs it lacks. Glyphs are set side by side, without shaping.</summary>
internal sealed class UiFont : IDisposable
{
    private const float MeasuringSize = 64;
    private const string LinuxFontFolder = "/usr/share/fonts";
    private const int MaxSystemFaces = 200;

    // For systems without an emoji font.
    private const string Emoji = "✅❌✗✨";
    private const string EmojiStandIns = "✓××★";

    // How far the middle of an ideograph lies above the baseline, in ems.
    private const float MiddleAboveBaseline = 0.37f;

    // One curve for every colour. Skia's own makes small dark ideographs faint and clogs light ones.
    private const float CoverageGamma = 0.85f;

    private readonly List<SKFont> _faces = [];
    private readonly Dictionary<int, Glyph> _glyphs = [];
    private readonly float[] _asciiAdvances = new float[128];
    private readonly SKTextBlobBuilder _builder = new();
    private readonly SKMaskFilter _coverage = SKMaskFilter.CreateGamma(CoverageGamma);
    private readonly List<(Glyph Glyph, float X)> _run = [];
    private Queue<string>? _unreadFiles;

    public UiFont(string path)
    {
        var typeface = File.Exists(path) ? SKTypeface.FromFile(path) : null;
        IsPackaged = typeface is not null;
        AddFace(typeface ?? SKTypeface.Default);
    }

    public bool IsPackaged { get; }

    /// <summary>
    /// Puts the middle of an ideograph at the middle of the line, on a whole unit: size 16 in a
    /// line of 20 gives 10 + 5.92, rounded to 16.
    /// </summary>
    public static float Baseline(float fontSize, float lineHeight) =>
        MathF.Round(lineHeight / 2 + fontSize * MiddleAboveBaseline);

    /// <summary>The width, in ems, of the character at an index, and how many chars it takes.</summary>
    public float Advance(ReadOnlySpan<char> text, int index, out int length)
    {
        char first = text[index];
        length = 1;
        // Zero means not measured yet, so a character without width is looked up again each time.
        if (first < _asciiAdvances.Length)
            return _asciiAdvances[first] > 0 ? _asciiAdvances[first] : _asciiAdvances[first] = GlyphOf(new Rune(first)).Advance;
        // A surrogate pair takes two chars. A lone surrogate decodes to the replacement character
        // and still takes one, so callers' loops move on.
        Rune.DecodeFromUtf16(text[index..], out var rune, out length);
        return GlyphOf(rune).Advance;
    }

    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float width = 0;
        for (int i = 0, length; i < text.Length; i += length)
            width += Advance(text, i, out length);
        return width * fontSize;
    }

    public void Draw(SKCanvas canvas, ReadOnlySpan<char> text, Vector2 baseline, float fontSize, bool bold, SKPaint paint)
    {
        float x = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var glyph = GlyphOf(rune);
            // A run holds a single face, so a change of face ends it. The x position keeps
            // counting, as all runs share one origin.
            if (_run.Count > 0 && _run[0].Glyph.Face != glyph.Face)
                EndRun(fontSize, bold);
            _run.Add((glyph, x));
            x += glyph.Advance * fontSize;
        }
        if (_run.Count == 0)
            return;
        EndRun(fontSize, bold);
        using var blob = _builder.Build();
        // The paint belongs to the caller, so the filter is set only for this call.
        paint.MaskFilter = _coverage;
        canvas.DrawText(blob, baseline.X, baseline.Y, paint);
        paint.MaskFilter = null;
    }

    public void Dispose()
    {
        _builder.Dispose();
        _coverage.Dispose();
        foreach (var face in _faces)
            face.Dispose();
    }

    /// <summary>
    /// Needs at least one glyph in _run, and empties it for the next face.
    /// </summary>
    private void EndRun(float fontSize, bool bold)
    {
        // Size and weight are set here because GlyphOf leaves a face at the measuring size and
        // without bold.
        var face = _run[0].Glyph.Face;
        (face.Size, face.Embolden) = (fontSize, bold);
        var buffer = _builder.AllocateRawHorizontalRun(face, _run.Count, 0);
        for (int i = 0; i < _run.Count; i++)
            (buffer.Glyphs[i], buffer.Positions[i]) = (_run[i].Glyph.Id, _run[i].X);
        _run.Clear();
    }

    private Glyph GlyphOf(Rune rune)
    {
        if (_glyphs.TryGetValue(rune.Value, out var glyph))
            return glyph;

        // Control characters are drawn as a blank but cached under their own value.
        int codePoint = Rune.IsControl(rune) ? ' ' : rune.Value;
        var face = FaceFor(codePoint);
        // The two strings pair up by position and must stay equally long: ❌ at index 1 becomes ×.
        if (!face.ContainsGlyph(codePoint) && rune.IsBmp && Emoji.IndexOf((char)codePoint) is >= 0 and var index)
            codePoint = EmojiStandIns[index];
        (face.Size, face.Embolden) = (MeasuringSize, false);
        // Measured without bold, so bold text advances like regular text. A glyph 32 wide at size
        // 64 is 0.5 em, or 8 at size 16.
        ushort id = face.GetGlyph(codePoint);
        return _glyphs[rune.Value] = new Glyph(face, id, face.MeasureText([id]) / MeasuringSize);
    }

    private SKFont FaceFor(int codePoint)
    {
        // Goes from cheap to costly: faces already open, then the system's match, then font files
        // one by one. Earlier faces win.
        if (_faces.Find(face => face.ContainsGlyph(codePoint)) is { } known)
            return known;
        if (SKFontManager.Default.MatchCharacter(codePoint) is { } match)
            return AddFace(match);

        // The queue outlives the call, so each file is opened at most once. A face that lacks this
        // character is kept, as it may hold a later one.
        _unreadFiles ??= new Queue<string>(LinuxFontFiles());
        while (_unreadFiles.TryDequeue(out string? file))
        {
            if (SKTypeface.FromFile(file) is { } typeface && AddFace(typeface).ContainsGlyph(codePoint))
                return _faces[^1];
        }
        // Nothing has the character, so the first face stands in. GlyphOf caches the result, which
        // spares a repeat of the search.
        return _faces[0];
    }

    // Skia is built without fontconfig, so on Linux it knows no system fonts. The likeliest to hold a symbol come first.
    private static IEnumerable<string> LinuxFontFiles() => !Directory.Exists(LinuxFontFolder) ? [] : Directory
        .EnumerateFiles(LinuxFontFolder, "*.?tf", new EnumerationOptions { RecurseSubdirectories = true })
        .OrderByDescending(file => file.Contains("DejaVuSans.") || file.Contains("Symbols") || file.Contains("Emoji"))
        .ThenByDescending(file => file.Contains("Regular"))
        .Take(MaxSystemFaces);

    private SKFont AddFace(SKTypeface typeface)
    {
        _faces.Add(new SKFont(typeface)
        {
            Subpixel = true, LinearMetrics = true, Hinting = SKFontHinting.Slight, Edging = SKFontEdging.Antialias,
        });
        return _faces[^1];
    }

    private readonly record struct Glyph(SKFont Face, ushort Id, float Advance);
}

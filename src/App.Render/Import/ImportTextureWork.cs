using System.Runtime.ExceptionServices;
using Velk.Core.Mesh.IO;
using Velk.Platform;
using Velk.Platform.Imaging;

namespace Velk.App.Render;

/// <summary>Takes a decoded image and the PNGs made of it; the image lives until the task ends.</summary>
public delegate Task ShowImage(NativeImage image, IReadOnlyList<(PlannedPng Png, PixelRecipe Recipe)> results);

/// <summary>
/// The texture work of one import, planned before any of it runs: each distinct image content is decoded once, images side
/// by side as far as one image of the largest size takes in memory, each let go once its PNGs are made, and each distinct PNG that a channel asks of it (an image and a recipe) is made once and
/// shared. An image that is already such a PNG, asked for as it is, is kept as it is once it decodes.
/// </summary>
public sealed class ImportTextureWork
{
    // Images are decoded side by side while their pixels together are at most one image of the largest size.
    private const long SideBySidePixels = (long)A3dTextureFormat.MaxDimension * A3dTextureFormat.MaxDimension;

    // Decoded images wait for their PNGs while their pixels together are at most one more image of the largest size.
    private const long HeldPixels = 2 * SideBySidePixels;
    private const int Mebibyte = 1 << 20;
    private const string TextureStage = "处理贴图";

    private readonly long _maxDisplayBytes;

    // Kept in the order asked, which a dictionary without removals keeps. Files often hold one picture as several images.
    private readonly Dictionary<Source, SourceWork> _sources = new(new SameContent());
    private readonly Dictionary<byte[], Source> _sourceOf = new(ReferenceEqualityComparer.Instance);

    // The display's copies of the PNGs asked for so far.
    private long _displayBytes;

    /// <param name="maxDisplayBytes">
    /// What the display may still take to show the import: a texture of four bytes a pixel for each distinct PNG, which a
    /// display without memory of its own holds in main memory. It bounds the work too: each image is decoded once for the
    /// PNGs made of it and each PNG made once, so the work is at most twice what is shown. A file that the studio wrote had
    /// all of it on show, whatever the file's size, and a small file that asks for more than the studio could show, such as
    /// hundreds of materials that each tint one large texture, is refused before any of it runs.
    /// </param>
    public ImportTextureWork(long maxDisplayBytes = long.MaxValue) => _maxDisplayBytes = maxDisplayBytes;

    /// <summary>Plans with a work of its own and runs it: the bytes of the one PNG planned, or null.</summary>
    public static byte[]? Once(Func<ImportTextureWork, PlannedPng?> plan) => Once(plan, (png, _) => png?.Bytes);

    /// <summary>Plans with a work of its own, runs it, and gives what <paramref name="finish"/> then makes of the plan.</summary>
    public static TResult Once<TPlan, TResult>(
        Func<ImportTextureWork, TPlan> plan, Func<TPlan, ImportTextureWork, TResult> finish)
    {
        var work = new ImportTextureWork();
        TPlan planned = plan(work);
        work.Run(CancellationToken.None, progress: null);
        return finish(planned, work);
    }

    /// <summary>The PNG of an encoded image after the recipe. <paramref name="unreadable"/> is the text for an image that
    /// does not decode.</summary>
    public PlannedPng Request(byte[] image, PixelRecipe recipe, string unreadable)
    {
        // Each array is hashed once, however many channels ask for it.
        if (!_sourceOf.TryGetValue(image, out Source? source))
            _sourceOf[image] = source = new Source(image, 0);
        return Request(source, recipe, unreadable);
    }

    /// <summary>The PNG of a plain white square of this side after the recipe.</summary>
    public PlannedPng RequestPlain(int side, PixelRecipe recipe) => Request(new Source(null, side), recipe, "");

    /// <summary>
    /// Makes every PNG asked for, after refusing, before anything is decoded, an image that would cost more than its pixels
    /// and a display past its budget.
    /// </summary>
    /// <param name="progress">Takes a step for each image decoded and each PNG made.</param>
    /// <param name="show">
    /// Given each decoded image with the PNGs to be made of it, while they are made; the image lives until its task ends.
    /// </param>
    /// <exception cref="InvalidDataException">
    /// An image is refused or does not decode, or its display exceeds the budget.
    /// </exception>
    public void Run(CancellationToken ct, ImportProgress? progress, ShowImage? show = null)
    {
        if (_sources.Values.FirstOrDefault(work => work.Refusal is not null) is { } refused)
            throw new InvalidDataException(refused.Refusal);
        RefuseDisplayOverBudget();
        progress?.Begin(TextureStage, _sources.Count);
        MakeSideBySide([.. _sources], ct, progress, show);
    }

    /// <summary>One archive record for each distinct PNG of the import, so that its hash is computed once.</summary>
    public static ArchiveTexture? Archive(PlannedPng? png) => png?.Archived;

    /// <summary>
    /// Images side by side, in the order asked, as many decoding at a time as one image of the largest size takes in memory
    /// (a larger one alone), so that the cores have work. A decoded image is held until the PNGs made of it aside are done,
    /// though nothing here waits for those unless the images held would take more than one such image again: memory then
    /// holds about two such images more than the PNGs kept. The first failure in the order asked is the one told, and no
    /// image starts after a failure.
    /// </summary>
    private static void MakeSideBySide(
        KeyValuePair<Source, SourceWork>[] images, CancellationToken ct, ImportProgress? progress, ShowImage? show)
    {
        var failures = new Exception?[images.Length];
        var decoding = new List<(Task Task, long Pixels)>();
        var holding = new List<(Task Task, long Pixels)>();
        long all = images.Sum(image => image.Value.Pixels);
        for (int next = 0; next < images.Length && !failures.Any(failure => failure is not null); next++)
        {
            (Source source, SourceWork work) = images[next];
            WaitForRoom(decoding, work.Pixels, SideBySidePixels, Environment.ProcessorCount);
            WaitForRoom(holding, work.Pixels, HeldPixels, int.MaxValue);
            int index = next, cores = CoresFor(work.Pixels, all);
            var released = new TaskCompletionSource();
            decoding.Add((Task.Run(() => failures[index] = Attempt(() => Make(source, work, cores, ct, progress, show, released))), work.Pixels));
            holding.Add((released.Task, work.Pixels));
        }

        Task.WaitAll([.. decoding.Select(item => item.Task)]);
        if (failures.FirstOrDefault(failure => failure is not null) is { } first)
            ExceptionDispatchInfo.Throw(first);
    }

    /// <summary>
    /// Waits until <paramref name="pixels"/> more fit beside the images of the list within <paramref name="most"/>, or
    /// none is left, and fewer than <paramref name="mostImages"/> are in it; the images done leave it.
    /// </summary>
    private static void WaitForRoom(List<(Task Task, long Pixels)> images, long pixels, long most, int mostImages)
    {
        images.RemoveAll(image => image.Task.IsCompleted);
        while (images.Count > 0 && (images.Sum(image => image.Pixels) + pixels > most || images.Count >= mostImages))
        {
            Task.WaitAny([.. images.Select(image => image.Task)]);
            images.RemoveAll(image => image.Task.IsCompleted);
        }
    }

    private static Exception? Attempt(Action action)
    {
        try
        {
            action();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    /// <summary>
    /// Decodes the image, hands it to the display and begins the PNGs made of it aside; the image is let go, and
    /// <paramref name="released"/> completed, once the display and those PNGs are done with it, or at once on a failure.
    /// </summary>
    private static void Make(
        Source source, SourceWork work, int cores, CancellationToken ct, ImportProgress? progress, ShowImage? show,
        TaskCompletionSource released)
    {
        NativeImage? image = null;
        var users = new List<Task>();
        try
        {
            ct.ThrowIfCancellationRequested();
            image = Decode(source, work, cores);
            progress?.Step();
            Task shown = show?.Invoke(image, [.. work.Results.Select(result => (result.Value, result.Key))]) ?? Task.CompletedTask;
            users.Add(shown);
            foreach ((PixelRecipe recipe, PlannedPng png) in work.Results)
            {
                if (Keeps(work, recipe))
                    png.Keep(source.Bytes!);
                else
                    png.MakeAside(image, recipe);
                users.Add(png.Making);
            }

            // The display's own failure is thrown here; a PNG that cannot be made is told to whoever reads it.
            ((IAsyncResult)shown).AsyncWaitHandle.WaitOne();
            shown.GetAwaiter().GetResult();
        }
        finally
        {
            // Not disposed while the display or a PNG still reads it.
            NativeImage? held = image;
            Task.WhenAll(users).ContinueWith(
                _ =>
                {
                    held?.Dispose();
                    released.SetResult();
                },
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private void RefuseDisplayOverBudget()
    {
        if (_displayBytes > _maxDisplayBytes)
            throw new InvalidDataException(
                $"显示导入的贴图需要 {(_displayBytes + Mebibyte - 1) / Mebibyte} MiB 内存，超过本机还能用于显示贴图的 {_maxDisplayBytes / Mebibyte} MiB；请减少不同贴图的数量或缩小贴图");
    }

    private PlannedPng Request(Source source, PixelRecipe recipe, string unreadable)
    {
        if (!_sources.TryGetValue(source, out SourceWork? work))
        {
            // The walk reads the size from the header, as the decoder will; an image that it refuses has none.
            ImageStructure? structure = source.Bytes is null ? null : ImageStructure.Walk(source.Bytes);
            (int width, int height) = structure is null ? (source.PlainSide, source.PlainSide)
                : structure.Refusal is null ? (structure.Width, structure.Height) : (0, 0);
            _sources[source] = work = new SourceWork(width, height, unreadable, structure?.CostRefusal, structure?.IsPlainRgbaPng == true);
        }

        if (!work.Results.TryGetValue(recipe, out PlannedPng? png))
        {
            work.Results[recipe] = png = new PlannedPng(work.Width, work.Height, source.Bytes?.LongLength ?? 0);
            _displayBytes += work.Pixels * Color32.Size;
        }

        return png;
    }

    /// <summary>
    /// A copy of a PNG of the kind this program writes, 8-bit RGBA with its pixels alone, is the PNG itself: encoding it again
    /// would make the same pixels. Its decode still proves it whole.
    /// </summary>
    private static bool Keeps(SourceWork work, PixelRecipe recipe) => recipe == PixelRecipe.Copy && work.PlainRgbaPng;

    private static NativeImage Decode(Source source, SourceWork work, int cores) =>
        source.Bytes is null ? NativeImage.Plain(source.PlainSide, source.PlainSide, (Color32)Color.White)
        : NativeImage.Decode(source.Bytes, ImageCodec.DefaultMaxSide, cores)
            ?? throw new InvalidDataException(ImageCodec.Refusal(source.Bytes, work.Unreadable));

    /// <summary>
    /// The image's share of the cores among the images decoded side by side with it: as much of them as its pixels are of
    /// those that are decoded at a time.
    /// </summary>
    private static int CoresFor(long pixels, long allPixels) =>
        (int)(Environment.ProcessorCount * Math.Min(1, pixels / (double)Math.Max(Math.Min(SideBySidePixels, allPixels), 1)));

    private sealed record Source(byte[]? Bytes, int PlainSide);

    private sealed class SameContent : IEqualityComparer<Source>
    {
        public bool Equals(Source? a, Source? b) =>
            a?.PlainSide == b?.PlainSide && (a?.Bytes is null ? b?.Bytes is null : b?.Bytes is not null && a.Bytes.AsSpan().SequenceEqual(b.Bytes));

        public int GetHashCode(Source source)
        {
            var hash = new HashCode();
            hash.Add(source.PlainSide);
            hash.AddBytes(source.Bytes);
            return hash.ToHashCode();
        }
    }

    private sealed record SourceWork(int Width, int Height, string Unreadable, string? Refusal, bool PlainRgbaPng)
    {
        public long Pixels => (long)Width * Height;

        public Dictionary<PixelRecipe, PlannedPng> Results { get; } = [];
    }
}

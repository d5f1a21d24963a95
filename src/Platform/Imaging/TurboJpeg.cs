using System.Runtime.InteropServices;

namespace Velk.Platform.Imaging;

/// <summary>
/// The system's JPEG decoder with its vector code, through its TurboJPEG interface: a whole decode on one core, as RGBA
/// with straight alpha, rows top first, without colour management or EXIF rotation. Where the library is not installed,
/// or it declines an image or warns of damage, the caller decodes as before, which says why.
/// </summary>
internal static unsafe partial class TurboJpeg
{
    private const string Library = "libturbojpeg.so.0";
    private const int PixelFormatRgba = 7;

    // Blocks as the format codes them, so that no difference of rounding creeps in.
    private const int AccurateDct = 4096;

    private static readonly Lazy<bool> Installed = new(() => NativeLibrary.TryLoad(Library, out _));

    /// <summary>Whether the library could be loaded.</summary>
    public static bool IsInstalled => Installed.Value;

    /// <summary>Decodes the JPEG into <paramref name="pixels"/>, which holds <paramref name="width"/> × <paramref name="height"/>.</summary>
    /// <returns>False when the library is missing, or the image is not that size, or it did not decode cleanly.</returns>
    public static bool TryDecode(ReadOnlySpan<byte> jpeg, Color32* pixels, int width, int height)
    {
        if (!IsInstalled || jpeg.IsEmpty)
            return false;
        nint handle = InitDecompress();
        if (handle == 0)
            return false;
        try
        {
            fixed (byte* data = jpeg)
            {
                return DecompressHeader3(handle, data, (nuint)jpeg.Length, out int w, out int h, out _, out _) == 0
                    && (w, h) == (width, height)
                    && Decompress2(handle, data, (nuint)jpeg.Length, (byte*)pixels, width, width * sizeof(Color32), height,
                        PixelFormatRgba, AccurateDct) == 0;
            }
        }
        finally
        {
            _ = Destroy(handle);
        }
    }

    [LibraryImport(Library, EntryPoint = "tjInitDecompress")]
    private static partial nint InitDecompress();

    [LibraryImport(Library, EntryPoint = "tjDecompressHeader3")]
    private static partial int DecompressHeader3(
        nint handle, byte* jpeg, nuint size, out int width, out int height, out int subsampling, out int colourSpace);

    [LibraryImport(Library, EntryPoint = "tjDecompress2")]
    private static partial int Decompress2(
        nint handle, byte* jpeg, nuint size, byte* destination, int width, int pitch, int height, int pixelFormat, int flags);

    [LibraryImport(Library, EntryPoint = "tjDestroy")]
    private static partial int Destroy(nint handle);
}

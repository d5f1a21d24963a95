namespace Velk.Core.Paint;

public enum ToonFlavor : byte
{
    /// <summary>A hard two-tone edge, with no highlight and no outline.</summary>
    Anime,

    /// <summary>Two to four soft tones, with highlight and outline.</summary>
    Cel,
}

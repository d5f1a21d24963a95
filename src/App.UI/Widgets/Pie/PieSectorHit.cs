namespace Velk.App.UI;

/// <summary>Ring geometry. Offsets from the centre have y up; angles are degrees, 0 up and growing clockwise.</summary>
public static class PieSectorHit
{
    public static int SectorAt(Vector2 rel, int sectorCount, float rIn, float rOut) =>
        SectorAtRotated(rel, sectorCount, rIn, rOut, 0);

    public static int SubSectorAt(Vector2 rel, int sectorCount, float rIn2, float rOut2, float centerOffsetDeg) =>
        SectorAtRotated(rel, sectorCount, rIn2, rOut2, centerOffsetDeg);

    /// <summary>
    /// The sector under <paramref name="rel"/>, or -1 off the ring. Sector 0 is centred on the offset direction.
    /// </summary>
    public static int SectorAtRotated(Vector2 rel, int sectorCount, float rIn, float rOut, float centerOffsetDeg)
    {
        float distance = rel.Length();
        if (sectorCount <= 0 || !(distance >= rIn && distance <= rOut))
            return -1;
        double angle = double.RadiansToDegrees(Math.Atan2(rel.X, rel.Y)) - centerOffsetDeg;
        angle -= Math.Floor(angle / 360) * 360;
        double span = 360.0 / sectorCount;
        return (int)((angle + span / 2) / span) % sectorCount;
    }

    public static float SectorCenterDeg(int index, int sectorCount) => 360f / sectorCount * index;

    public static float SubSectorCenterDeg(int index, int sectorCount, float centerOffsetDeg) =>
        SectorCenterDeg(index, sectorCount) + centerOffsetDeg;

    /// <summary>1 on the main ring, 2 on the outer ring, otherwise 0.</summary>
    public static int RingAt(Vector2 rel, float rIn, float rOut, float rOut2)
    {
        float distance = rel.Length();
        return distance < rIn || distance > rOut2 ? 0 : distance <= rOut ? 1 : 2;
    }

    public static Vector2 DirOfDeg(float deg)
    {
        var (sin, cos) = float.SinCosPi(deg / 180);
        return new Vector2(sin, cos);
    }
}

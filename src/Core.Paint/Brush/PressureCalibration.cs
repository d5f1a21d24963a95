/*
 * Counts pen readings in a histogram of thousandths and reads the range from it by rank, so no
 * samples are stored or sorted. Add fills it until the sample limit, TryRange may be asked at any
 * time, and Reset starts over.
 */
using System.Diagnostics.CodeAnalysis;

namespace Velk.Core.Paint;

/// <summary>Finds a pen's usable pressure range as the 5th to 95th percentile of its readings.</summary>
public sealed class PressureCalibration
{
    public const int MaxSamples = 600;
    public const int MinimumSamples = 20;
    private const int Resolution = 1000;
    private const int HighestLowBucket = 950;
    private const int NarrowestRange = 50;

    private readonly int[] _histogram = new int[Resolution + 1];

    public int Count { get; private set; }

    public void Reset()
    {
        Array.Clear(_histogram);
        Count = 0;
    }

    public bool Add(float pressure)
    {
        // The pattern also rejects NaN and a pressure of exactly 0.
        if (Count >= MaxSamples || pressure is not (> 0 and <= 1))
            return false;
        _histogram[(int)MathF.Round(pressure * Resolution, MidpointRounding.AwayFromZero)]++;
        Count++;
        return true;
    }

    public bool TryRange(out float low, out float high, [NotNullWhen(false)] out string? reason)
    {
        (low, high, reason) = (0, 1, null);
        if (Count < MinimumSamples)
        {
            reason = "至少采集20个有效读数，请缓慢从轻压过渡到重压";
            return false;
        }

        // Ranks start at 1: 20 readings use the 2nd and the 19th, 600 use the 31st and the 570th.
        int lowBucket = BucketOfRank(Count * 5 / 100 + 1);
        int highBucket = BucketOfRank((Count * 95 + 99) / 100);
        low = (float)lowBucket / Resolution;
        high = (float)highBucket / Resolution;
        // On this failure low and high still hold the measured values, not the defaults.
        if (lowBucket > HighestLowBucket || highBucket - lowBucket < NarrowestRange)
            reason = "压力变化范围不足0.05，请重新采集轻压与重压；原设置未改变";
        return reason is null;
    }

    private int BucketOfRank(int rank)
    {
        int bucket = 0;
        // Ends within the histogram because the rank never exceeds the number of readings.
        for (int seen = _histogram[0]; seen < rank; seen += _histogram[bucket])
            bucket++;
        return bucket;
    }
}

/*
 * Turns a run of pen points into evenly handled stamps and one recorded path. The first point
 * begins the stroke and freezes its ink; each point is then steadied, joined to the last steadied
 * one by sampled stamps, and each stamp is both painted and recorded, so that a replay can repeat
 * it. EndStroke must follow to publish the path, while CancelStroke drops it.
 */
using Velk.Core.Paint;
using Velk.Platform;

namespace Velk.App.Paint;

public sealed partial class PaintCanvas
{
    public const int MaxRecordedStrokePoints = 65536;
    public const float MaxStabilizationPixels = 64;

    private const int IdlePathCapacity = 256;

    private readonly List<StrokeSample> _samples = new(IdlePathCapacity);
    private readonly List<StrokeSample> _recordPath = new(IdlePathCapacity);
    private readonly StrokeStabilizer _stabilizer = new();
    private PaintInk _strokeInk;
    private StrokeSample _rawSample;
    private StrokeSample _lastSample;
    private float _stabilizationUv;
    private bool _isStroking;
    /// <summary>
    /// While set, _lastSample belongs to an earlier segment, so the next point is stamped alone
    /// instead of joined to it.
    /// </summary>
    private bool _segmentBroken;
    private bool _samplingWarned;
    private bool _strokePointLimited;

    public int RecordedPointCount => _recordPath.Count;

    /// <summary>The next point is not joined to the last one.</summary>
    public void BreakStrokeSegment()
    {
        _segmentBroken = true;
        _stabilizer.Reset();
    }

    /// <summary>As <see cref="BreakStrokeSegment"/>, but a stabilised line first catches up, leaving no gap.</summary>
    public void CrossSeam()
    {
        CatchUpWithPen();
        BreakStrokeSegment();
    }

    public void EndStroke()
    {
        if (!_isStroking)
            return;
        // Has to come before _isStroking is cleared, as the catch-up does nothing outside a
        // stroke.
        CatchUpWithPen();
        _isStroking = false;
        CompositeChanges();
        Record(StrokeOp.Stroke, _strokeInk, _recordPath);
        ReleasePath();
    }

    /// <summary>Drops the stroke without recording it. What it has painted stays.</summary>
    public void CancelStroke()
    {
        _isStroking = false;
        CompositeChanges();
        ReleasePath();
    }

    private void AddStrokePoint(Vector2 uv, float pressure)
    {
        if (!_isStroking)
            BeginStroke();
        else if (StrokeSampler.IsWrapJump(_rawSample.Uv, uv))
            BreakStrokeSegment();

        // A brush that ignores pressure records 1, so its path does not carry pen readings that
        // have no effect.
        bool usesPressure = _strokeInk.Spec.PressureSize || _strokeInk.Spec.PressureOpacity;
        _rawSample = new StrokeSample(uv, usesPressure ? pressure : 1, Host.Current.Clock.Time);
        StrokeSample steadied = _stabilizer.Filter(_rawSample, _stabilizationUv);
        if (_segmentBroken)
            EmitRecordedSample(steadied);
        else
            StampStroke(_lastSample, steadied);
        (_lastSample, _segmentBroken) = (steadied, false);
    }

    private void BeginStroke()
    {
        (_isStroking, _samplingWarned, _strokePointLimited) = (true, false, false);
        _strokeInk = CurrentInk();
        // Pixels become UV units: 16 pixels on a 1024 texture give 0.015625.
        _stabilizationUv = Math.Clamp(Brush.stabilizationPixels, 0, MaxStabilizationPixels) / _tex.TextureSize;
        _recordPath.Clear();
        BreakStrokeSegment();
        _painter.BeginStroke(_strokeInk);
    }

    private void CatchUpWithPen()
    {
        if (_isStroking && !_strokePointLimited && !_segmentBroken && _stabilizationUv > 0)
            StampStroke(_lastSample, _rawSample);
    }

    private void StampStroke(StrokeSample from, StrokeSample to)
    {
        _samples.Clear();
        StrokeSampler.Append(_samples, from, to, _strokeInk.Spec, _tex.TextureSize, out bool limited);
        if (limited && !_samplingWarned)
        {
            _samplingWarned = true;
            SamplingLimited?.Invoke("此笔移动段超过1024个采样点，已降低密度并保留终点；请放慢移动或增大笔刷，细笔可能出现间隙");
        }
        for (int i = 0; i < _samples.Count && !_strokePointLimited; i++)
            EmitRecordedSample(_samples[i]);
    }

    private void EmitRecordedSample(StrokeSample sample)
    {
        // The 65536th sample is still painted and recorded. The next one sets the flag, which
        // stops the sampling loop and later points, so the message comes once per stroke.
        if (_recordPath.Count < MaxRecordedStrokePoints)
        {
            _painter.Stamp(sample);
            _recordPath.Add(sample);
            return;
        }
        _strokePointLimited = true;
        SamplingLimited?.Invoke("单笔达到65536个实际落点，已暂停续画；已画部分保留，请抬笔后另起一笔");
    }

    private void ReleasePath()
    {
        _recordPath.Clear();
        // Gives back the memory of a long stroke. The list must be empty first, since a capacity
        // below its count throws.
        _recordPath.Capacity = IdlePathCapacity;
    }
}

/*
 * Smooths a stroke by letting the output trail the input by up to a radius. Filter carries its
 * last output and last raw input from call to call, so samples must come in stroke order, with
 * Reset between strokes.
 */
namespace Velk.Core.Paint;

/// <summary>Steadies a stroke by dragging the brush behind the pointer on a slack string.</summary>
public sealed class StrokeStabilizer
{
    private bool _started;
    private Vector2 _filtered;
    private Vector2 _raw;

    public void Reset() => _started = false;

    public StrokeSample Filter(StrokeSample input, float radiusUv)
    {
        bool hasString = radiusUv > 0 && float.IsFinite(radiusUv);
        if (!_started || !hasString || StrokeSampler.IsWrapJump(_raw, input.Uv))
        {
            _started = true;
            _filtered = input.Uv;
        }
        else
        {
            float distance = Vector2.Distance(_filtered, input.Uv);
            // Only the excess over the radius is covered: at distance 5 and radius 2 the point
            // moves 3/5 of the way and ends 2 behind.
            if (distance > radiusUv)
                _filtered += (input.Uv - _filtered) * ((distance - radiusUv) / distance);
        }

        _raw = input.Uv;
        return input with { Uv = _filtered };
    }
}

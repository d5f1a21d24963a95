namespace Velk.Platform.Gltf;

public sealed class GltfClip
{
    /// <summary>
    /// The most <see cref="SamplingWork"/> that a caller should ask for: some hundred megabytes and a second or so.
    /// </summary>
    public const double MaxSamplingWork = 1 << 20;

    private readonly List<Func<Action<float>>> _makeTracks;
    private List<Action<float>>? _tracks;

    /// <param name="makeTracks">Each makes one track's sampler, which is left until the clip is first posed.</param>
    internal GltfClip(string name, float length, double samplingWork, List<Func<Action<float>>> makeTracks)
    {
        Name = name;
        Length = length;
        SamplingWork = samplingWork;
        _makeTracks = makeTracks;
    }

    /// <summary>Unique within its model.</summary>
    public string Name { get; }

    /// <summary>In seconds.</summary>
    public float Length { get; }

    /// <summary>
    /// What readying the clip for posing takes, in keys and in seconds from the start to the last key of each track: its
    /// samplers keep a block of keys for every second.
    /// </summary>
    public double SamplingWork { get; }

    /// <summary>Makes the samplers, which the first pose would otherwise do.</summary>
    /// <exception cref="InvalidOperationException">The work is beyond <see cref="MaxSamplingWork"/>.</exception>
    /// <exception cref="InvalidDataException">The keys cannot be sampled.</exception>
    public void Prepare()
    {
        if (_tracks is not null)
            return;
        if (!(SamplingWork <= MaxSamplingWork))
            throw new InvalidOperationException("The clip would take too much to sample.");
        try
        {
            _tracks = [.. _makeTracks.Select(make => make())];
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The keys were checked as they were read, so this is the library's own verdict on them.
            throw new InvalidDataException("The clip's keys cannot be sampled.", e);
        }
    }

    /// <summary>Moves the model's nodes to where the clip has them at <paramref name="time"/>.</summary>
    public void Pose(float time)
    {
        Prepare();
        foreach (Action<float> track in _tracks!)
            track(time);
    }
}

namespace Velk.Platform.Gltf;

public sealed class GltfClip
{
    private readonly List<Action<float>> _tracks;

    internal GltfClip(string name, float length, List<Action<float>> tracks)
    {
        Name = name;
        Length = length;
        _tracks = tracks;
    }

    /// <summary>Unique within its model.</summary>
    public string Name { get; }

    /// <summary>In seconds.</summary>
    public float Length { get; }

    /// <summary>Moves the model's nodes to where the clip has them at <paramref name="time"/>.</summary>
    public void Pose(float time)
    {
        foreach (Action<float> track in _tracks)
            track(time);
    }
}

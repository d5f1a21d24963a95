using Velk.Platform.Scenes;

namespace Velk.Platform.Graphics;

/// <summary>
/// Takes the key light's place in the studio lighting of the cameras that see only its layers and stand within its range.
/// </summary>
public sealed class PointLight : Component
{
    public float Range { get; set; } = 10f;
    public float Intensity { get; set; } = 1f;
    public uint LayerMask { get; set; } = uint.MaxValue;

    internal bool Serves(Camera camera) =>
        (camera.LayerMask & ~LayerMask) == 0 && Vector3.Distance(Node.Position, camera.Position) < Range;

    protected override void OnEnable() => Host.Graphics.Lights.Add(this);

    protected override void OnDisable() => Host.Graphics.Lights.Remove(this);
}

using Velk.Core.Mesh;
using Velk.Platform;

namespace Velk.Models;

/// <summary>A shape put in its place.</summary>
/// <param name="Shape">Its form.</param>
/// <param name="Position">Its centre in the figure, which faces -z.</param>
/// <param name="Euler">Its rotation in degrees.</param>
/// <param name="Paint">The colour at a point, given by its offset from the centre along the figure's axes.</param>
internal sealed record Piece(Puck Shape, Vector3 Position, Vector3 Euler, Func<Vector3, Color> Paint)
{
    public static readonly Vector3 Upright = Vector3.Zero;
    public static readonly Vector3 FacingFront = new(-90, 0, 0);
    public static readonly Vector3 FacingSide = new(0, 0, 90);

    public Piece(Puck shape, Vector3 position, Vector3 euler, Color color) : this(shape, position, euler, _ => color)
    {
    }

    public Quaternion Rotation { get; } = Quaternion.CreateFromYawPitchRoll(
        Euler.Y * VectorMath.DegToRad, Euler.X * VectorMath.DegToRad, Euler.Z * VectorMath.DegToRad);

    public Vertex Place(Vertex local) =>
        new(Position + Vector3.Transform(local.Position, Rotation), Vector3.Transform(local.Normal, Rotation), local.Uv);

    public float DistanceTo(Vector3 point) =>
        Shape.DistanceTo(Vector3.Transform(point - Position, Quaternion.Conjugate(Rotation)));
}

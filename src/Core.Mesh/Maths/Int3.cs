namespace Velk.Core.Mesh;

/// <summary>Three indices, usually the corners of a triangle.</summary>
public readonly record struct Int3(int X, int Y, int Z)
{
    public int this[int index] => index switch
    {
        0 => X,
        1 => Y,
        2 => Z,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };
}

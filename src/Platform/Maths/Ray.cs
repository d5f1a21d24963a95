/*
 * A start point and a direction; GetPoint measures in lengths of Direction, so its argument is a
 * true distance only when Direction has length 1.
 */
namespace Velk.Platform;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/*
 * Tests a pointer against two handles by plain distance, with a tolerance wider than the drawn
 * scale handle.
 */
namespace Velk.Core.Mesh.UV;

/// <summary>The hit areas of the rotate ring and the scale handle, in canvas units.</summary>
public static class UvHandleGeometry
{
    public const float RingRadiusDp = 56;
    public const float HitRadiusDp = 16;
    public const float ScaleHandleSizeDp = 12;
    public const float ScaleHandleOffsetDp = 14;

    /// <summary>
    /// Accepts a band on both sides of the ring, from 40 to 72 units from the pivot; the middle
    /// does not hit.
    /// </summary>
    public static bool RingHit(Vector2 pointer, Vector2 pivot) =>
        MathF.Abs(RadialDistance(pointer, pivot) - RingRadiusDp) <= HitRadiusDp;

    public static Vector2 ScaleHandleCenter(Vector2 selectionMax) => selectionMax + new Vector2(ScaleHandleOffsetDp);

    public static bool ScaleHandleHit(Vector2 pointer, Vector2 handleCenter) =>
        RadialDistance(pointer, handleCenter) <= HitRadiusDp;

    public static float RadialDistance(Vector2 pointer, Vector2 pivot) => Vector2.Distance(pointer, pivot);
}

// Vertex stage of the instanced markers that highlights and the gizmo are made of.
#include "include/scene.glsl"

#ifdef VERTEX
// A unit sphere stretched along z would thin out towards its ends; keep it a rod of even thickness.
void markerVertex(out vec3 position, out vec3 normal)
{
    position = aPosition;
    normal = aNormal;
    bool sphere = distance(aNormal * 0.5, aPosition) < 1e-4 && dot(aNormal, aNormal) > 0.5;
    if (sphere && length(aModel[2].xyz) > 1.5 * length(aModel[0].xyz) && abs(aNormal.z) < 0.999)
    {
        normal = vec3(normalize(aNormal.xy), 0.0);
        position = vec3(normal.xy * 0.5, abs(aNormal.z) > 0.9 ? 0.5 * sign(aNormal.z) : aPosition.z);
    }
    position = toView(position);
    normal = normalToView(normal);
}
#else
// Enough shading to look solid while the colour stays recognisable.
vec3 markerShade(vec3 color, vec3 normal, vec3 position)
{
    if (dot(normal, normal) < 1e-6)
        return color;
    normal = normalize(normal);
    float facing = max(dot(normal, -normalize(position)), 0.0);
    float lit = max(dot(normal, vec3(0.40, 0.62, -0.675)), 0.0);
    return color * (0.66 + 0.24 * facing + 0.20 * lit) + 0.20 * pow(lit, 14.0);
}
#endif

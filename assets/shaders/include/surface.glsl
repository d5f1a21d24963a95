// The vertex stage of a shaded surface, and what its fragment stage gets: view position, view normal and UV.
#include "include/scene.glsl"

#ifdef VERTEX
out vec3 vPosition;
out vec3 vNormal;
out vec2 vUv;

void main()
{
    vPosition = toView(aPosition);
    vNormal = normalToView(aNormal);
    vUv = aUv;
    gl_Position = toClip(vPosition);
}
#else
in vec3 vPosition;
in vec3 vNormal;
in vec2 vUv;

// The normal of the side that is seen; a mesh without normals is shaded flat.
vec3 surfaceNormal()
{
    vec3 faceNormal = cross(dFdy(vPosition), dFdx(vPosition));
    return safeNormalize(dot(vNormal, vNormal) < 1e-6 ? faceNormal : gl_FrontFacing ? vNormal : -vNormal);
}
#endif

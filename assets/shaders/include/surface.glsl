// The vertex stage of a shaded surface, and what its fragment stage gets: view position, view normal and UV (none when
// UNTEXTURED, for a material without a texture).
#include "include/scene.glsl"

#ifdef VERTEX
out vec3 vPosition;
out vec3 vNormal;
#ifndef UNTEXTURED
out vec2 vUv;
#endif

void main()
{
    vPosition = toView(aPosition);
    vNormal = normalToView(aNormal);
#ifndef UNTEXTURED
    vUv = aUv;
#endif
    gl_Position = toClip(vPosition);
}
#else
in vec3 vPosition;
in vec3 vNormal;
#ifndef UNTEXTURED
in vec2 vUv;

// Paint has no mip chain. Four taps across the pixel keep fine lines whole where the texture is denser than the screen.
vec4 surfaceColor(sampler2D paint)
{
    if (textureSize(paint, 0) == ivec2(1))
        return texelFetch(paint, ivec2(0), 0);
    vec2 a = dFdx(vUv) * 0.375 + dFdy(vUv) * 0.125;
    vec2 b = dFdy(vUv) * 0.375 - dFdx(vUv) * 0.125;
    return 0.25 * (texture(paint, vUv + a) + texture(paint, vUv - a) + texture(paint, vUv + b) + texture(paint, vUv - b));
}
#endif

// The normal of the side that is seen; a mesh without normals is shaded flat.
vec3 surfaceNormal()
{
    vec3 faceNormal = cross(dFdy(vPosition), dFdx(vPosition));
    return safeNormalize(dot(vNormal, vNormal) < 1e-6 ? faceNormal : gl_FrontFacing ? vNormal : -vNormal);
}
#endif

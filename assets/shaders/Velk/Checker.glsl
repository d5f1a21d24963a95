#include "include/surface.glsl"

#ifdef FRAGMENT
#include "include/lighting.glsl"

uniform float _CheckerScale = 8.0; // cells across the unit square
uniform float _TileDim = 1.0;      // brightness outside the unit square

const vec3 DARK_CELL = vec3(0.085, 0.10, 0.13);
const vec3 LIGHT_CELL = vec3(0.66, 0.68, 0.72);

// The pattern averaged over the pixel, so that distant cells turn grey instead of shimmering.
float checker(vec2 cell)
{
    vec2 width = max(fwidth(cell), 1e-3);
    vec2 wave = 2.0 * (abs(fract((cell - 0.5 * width) * 0.5) - 0.5) - abs(fract((cell + 0.5 * width) * 0.5) - 0.5)) / width;
    return 0.5 - 0.5 * wave.x * wave.y;
}

void main()
{
    vec3 albedo = mix(DARK_CELL, LIGHT_CELL, checker(vUv * _CheckerScale));
    if (vUv != clamp(vUv, 0.0, 1.0))
        albedo *= _TileDim;
    fragColor = vec4(toSrgb(softClip(albedo * matteLight(surfaceNormal()))), 1.0);
}
#endif

#include "include/surface.glsl"

#ifdef FRAGMENT
#include "include/lighting.glsl"

uniform sampler2D _MainTex;
uniform vec4 _BaseColor = vec4(1.0);
uniform sampler2D _PbrTex; // R metallic, G height, B roughness
uniform float _UsePaintPbr = 0.0;
uniform sampler2D _PaintNormalTex;
uniform float _UsePaintNormal = 0.0;
uniform float _PaintNormalScale = 1.0;
uniform sampler2D _OcclusionTex;
uniform float _UseOcclusion = 0.0;
uniform sampler2D _PaintEmissionTex;
uniform float _UsePaintEmissionTex = 0.0;
uniform vec4 _PaintEmissionFactor = vec4(0.0, 0.0, 0.0, 1.0);
uniform float _PaintAlphaMode = 0.0; // 0 opaque, 1 mask, 2 blend
uniform float _PaintAlphaCutoff = 0.5;
uniform float _PaintUnlit = 0.0;

const float ROUGHNESS_WITHOUT_MAP = 0.52;

// How far the normal leans along u and v. The stored map and the painted height add up, exactly as they do on export.
vec2 normalSlope()
{
    vec2 slope = vec2(0.0);
    if (_UsePaintNormal > 0.5)
    {
        vec3 stored = texture(_PaintNormalTex, vUv).xyz * 2.0 - 1.0;
        slope += stored.xy * _PaintNormalScale / max(stored.z, 1e-4);
    }
    if (_UsePaintPbr > 0.5)
    {
        vec3 texel = vec3(1.0 / vec2(textureSize(_PbrTex, 0)), 0.0);
        slope.x -= texture(_PbrTex, vUv + texel.xz).g - texture(_PbrTex, vUv - texel.xz).g;
        slope.y -= texture(_PbrTex, vUv + texel.zy).g - texture(_PbrTex, vUv - texel.zy).g;
    }
    return slope;
}

// Meshes carry no tangents: the directions of u and v come from how position and UV change across the screen.
vec3 lean(vec3 normal, vec2 slope)
{
    vec3 px = dFdx(vPosition), py = dFdy(vPosition);
    vec2 ux = dFdx(vUv), uy = dFdy(vUv);
    float orientation = sign(ux.x * uy.y - ux.y * uy.x) * (gl_FrontFacing ? 1.0 : -1.0);
    vec3 alongU = (px * uy.y - py * ux.y) * orientation;
    vec3 alongV = (py * ux.x - px * uy.x) * orientation;
    alongU = safeNormalize(alongU - normal * dot(normal, alongU));
    alongV = safeNormalize(alongV - normal * dot(normal, alongV));
    return safeNormalize(normal + alongU * slope.x + alongV * slope.y);
}

void main()
{
    vec4 base = surfaceColor(_MainTex) * _BaseColor;
    vec3 color = base.rgb;
    if (_PaintUnlit < 0.5)
    {
        vec3 pbr = _UsePaintPbr > 0.5 ? texture(_PbrTex, vUv).rgb : vec3(0.0, 0.0, ROUGHNESS_WITHOUT_MAP);
        float occlusion = _UseOcclusion > 0.5 ? texture(_OcclusionTex, vUv).r : 1.0;
        vec3 emission = _PaintEmissionFactor.rgb;
        if (_UsePaintEmissionTex > 0.5)
            emission *= toLinear(texture(_PaintEmissionTex, vUv).rgb);
        Surface surface = Surface(toLinear(base.rgb), lean(surfaceNormal(), normalSlope()), pbr.r, pbr.b, occlusion);
        color = toSrgb(shade(surface, vPosition) + emission);
    }
    if (_PaintAlphaMode == 1.0 && base.a < _PaintAlphaCutoff)
        discard;
    fragColor = vec4(color, _PaintAlphaMode == 2.0 ? base.a : 1.0);
}
#endif

// The two steps of painting. With _FillMode 0 it draws one stamp's coverage into a mask. With 1 it lays paint on through
// _FillMask: the colour layer from the source, the PBR layer from _PbrTex to its second output, and to its third the composite
// of the new colour layer over _BaseTex. Layers have straight alpha, and texels outside the mask pass through unchanged.
#include "include/blit.glsl"

#ifdef FRAGMENT
#include "include/layers.glsl"

layout(location = 1) out vec4 pbrColor;
layout(location = 2) out vec4 compositeColor;

uniform vec4 _BrushPos;
uniform vec4 _BrushFrom; // the stamp is swept from here, which leaves no scallops between neighbours
uniform float _BrushSize = 0.01;
uniform float _BrushHardness = 0.8;
uniform float _BrushSmoothSize = 0.15;
uniform float _BrushOpacity = 1.0;
uniform float _BrushType = 0.0;
uniform float _TextureSize = 1024.0;

uniform float _FillMode = 0.0;
uniform sampler2D _FillMask;
uniform vec4 _BrushColor = vec4(1.0, 0.0, 0.0, 1.0);
uniform float _Eraser = 0.0;
uniform sampler2D _PbrTex;
uniform vec4 _PbrColor; // metallic, bump, roughness
uniform vec4 _PBRMask;
uniform sampler2D _BaseTex;
uniform vec4 _Backdrop;

const int HARD = 1, AIRBRUSH = 2, MARKER = 3, PENCIL = 4;
const float AIRBRUSH_FLOW = 0.22;
const float MARKER_DENSITY = 0.68;

float distanceToStamp()
{
    vec2 along = (_BrushPos.xy - _BrushFrom.xy) * _TextureSize;
    vec2 offset = gl_FragCoord.xy - _BrushFrom.xy * _TextureSize;
    return length(offset - along * clamp(dot(offset, along) / max(dot(along, along), 1e-8), 0.0, 1.0));
}

// Falls to nothing over the outer part of the radius, and over no less than a texel, so that no edge is jagged.
float disc(float distance, float radius, float softness)
{
    return 1.0 - smoothstep(radius * (1.0 - softness) - 0.7, radius + 0.7, distance);
}

// The tooth of the paper belongs to the texel, so going over a line again deepens the same grain.
float paperGrain()
{
    uvec2 texel = uvec2(gl_FragCoord.xy);
    uint hash = texel.x * 0x9E3779B1u ^ texel.y * 0x85EBCA77u;
    hash = (hash ^ hash >> 15u) * 0x2C1B3C6Du;
    hash = (hash ^ hash >> 13u) * 0x297A2D39u;
    return float(hash >> 16u) / 65535.0;
}

float stampShape()
{
    float distance = distanceToStamp();
    float radius = 0.5 * _BrushSize * _TextureSize;
    int kind = int(_BrushType + 0.5);
    if (kind == HARD)
        return disc(distance, radius, 0.0);
    if (kind == AIRBRUSH)
        return AIRBRUSH_FLOW * pow(disc(distance, radius, 1.0), 1.5);
    if (kind == MARKER)
        return MARKER_DENSITY * disc(distance, radius, 0.5 * _BrushSmoothSize);
    if (kind == PENCIL)
    {
        float lead = disc(distance, radius, 0.55);
        return min(2.0 * lead, 1.0) * smoothstep(0.0, 0.75, 1.15 * lead - 0.9 * paperGrain());
    }
    return disc(distance, radius, 1.0 - _BrushHardness * (1.0 - _BrushSmoothSize));
}

vec4 layOn(vec4 layer, float coverage)
{
    if (_Eraser > 0.5)
        return vec4(layer.rgb, layer.a * (1.0 - coverage));
    float paint = coverage * _BrushColor.a;
    float alpha = paint + layer.a * (1.0 - paint);
    return vec4(mix(layer.rgb, _BrushColor.rgb, paint / max(alpha, 1e-6)), alpha);
}

void main()
{
    if (_FillMode > 0.5)
    {
        ivec2 texel = ivec2(gl_FragCoord.xy);
        float coverage = texelFetch(_FillMask, texel, 0).r;
        fragColor = layOn(texelFetch(_MainTex, texel, 0), coverage);
        vec4 pbr = texelFetch(_PbrTex, texel, 0);
        pbrColor = vec4(mix(pbr.rgb, _PbrColor.rgb, _PBRMask.rgb * coverage), pbr.a);
        compositeColor = layerOver(texelFetch(_BaseTex, texel, 0), _Backdrop, fragColor, 1.0);
    }
    else
    {
        fragColor = stampShape() * vec4(vec3(_BrushOpacity), 1.0);
    }
}
#endif

// Stepped light on the painted colour. The terms are those of ToonShading.
#pragma next Brisvel/ToonOutline
#include "include/surface.glsl"

#ifdef FRAGMENT
#include "include/lighting.glsl"

uniform sampler2D _MainTex;
uniform vec4 _ShadowColor = vec4(0.5, 0.5, 0.6, 1.0);
uniform float _RampThreshold = 0.5;
uniform float _RampSmooth = 0.01;
uniform float _ShadowOpacity = 1.0;
uniform float _Tones = 2.0;
uniform vec4 _SpecColor = vec4(1.0);
uniform float _SpecIntensity = 0.0;
uniform float _SpecRange = 0.5;

const float SPEC_EDGE = 0.02;
// The key light stands near the camera, so an untightened highlight would wash out everything that faces it.
const float SPEC_TIGHTNESS = 12.0;

float band(float light)
{
    float steps = clamp(_Tones, 2.0, 4.0) - 1.0;
    float level = steps * light;
    float edge = clamp(max(_RampSmooth, 0.5 * fwidth(level)), 0.001, 0.5);
    return clamp((floor(level) + smoothstep(0.5 - edge, 0.5 + edge, fract(level))) / steps, 0.0, 1.0);
}

float highlight(float nDotH)
{
    float lobe = pow(max(nDotH, 0.0), SPEC_TIGHTNESS / max(_SpecRange, 0.05));
    return smoothstep(0.5 - SPEC_EDGE, 0.5 + SPEC_EDGE, lobe) * _SpecIntensity;
}

void main()
{
    vec3 normal = surfaceNormal();
    vec3 light = keyLight(vPosition).xyz;
    float lit = band(clamp(1.0 + 0.5 * dot(normal, light) - _RampThreshold, 0.0, 1.0));
    vec3 shadow = mix(vec3(1.0), _ShadowColor.rgb, _ShadowOpacity);
    vec3 color = texture(_MainTex, vUv).rgb * mix(shadow, vec3(1.0), lit);
    float shine = lit * highlight(dot(normal, safeNormalize(light - safeNormalize(vPosition))));
    fragColor = vec4(mix(color, _SpecColor.rgb, shine), 1.0);
}
#endif

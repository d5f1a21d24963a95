// Without a texture the material reads white, so its variant leaves out the fetch and the UVs.
#pragma untextured
#include "include/surface.glsl"

#ifdef FRAGMENT
#include "include/lighting.glsl"

uniform sampler2D _MainTex;
uniform vec4 _BaseColor = vec4(1.0);
uniform float _Metallic = 0.0;
uniform float _Roughness = 0.52;
uniform float _Surface = 0.0; // 1 when the alpha counts

void main()
{
#ifdef UNTEXTURED
    vec4 base = _BaseColor;
#else
    vec4 base = surfaceColor(_MainTex) * _BaseColor;
#endif
    Surface surface = Surface(toLinear(base.rgb), surfaceNormal(), _Metallic, _Roughness, 1.0);
    fragColor = vec4(toSrgb(shade(surface, vPosition)), _Surface > 0.5 ? base.a : 1.0);
}
#endif

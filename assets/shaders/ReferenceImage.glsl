#pragma blended
#pragma state _Cull 0
#include "include/surface.glsl"

#ifdef FRAGMENT
uniform sampler2D _MainTex;
uniform float _Opacity = 0.5;

void main()
{
    fragColor = texture(_MainTex, vUv) * vec4(1.0, 1.0, 1.0, _Opacity);
}
#endif

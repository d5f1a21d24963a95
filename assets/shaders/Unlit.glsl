#include "include/surface.glsl"

#ifdef FRAGMENT
uniform sampler2D _MainTex;
uniform vec4 _BaseColor = vec4(1.0);

void main()
{
    fragColor = texture(_MainTex, vUv) * _BaseColor;
}
#endif

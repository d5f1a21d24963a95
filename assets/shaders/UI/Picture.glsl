// A texture that an element shows, over the colour of the surface behind that element.
#include "include/blit.glsl"

#ifdef FRAGMENT
uniform vec4 _BaseColor;

void main()
{
    vec4 picture = texture(_MainTex, vUv);
    fragColor = vec4(mix(_BaseColor.rgb, picture.rgb, picture.a), 1.0);
}
#endif

// The source with _TopTex, of the same size, blended over it.
#include "include/blit.glsl"

#ifdef FRAGMENT
#include "include/layers.glsl"

uniform sampler2D _TopTex;
uniform float _TopOpacity = 1.0;
uniform vec4 _Backdrop; // when opaque, it stands in for the source

void main()
{
    ivec2 texel = ivec2(gl_FragCoord.xy);
    fragColor = layerOver(texelFetch(_MainTex, texel, 0), _Backdrop, texelFetch(_TopTex, texel, 0), _TopOpacity);
}
#endif

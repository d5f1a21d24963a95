// The source with _TopTex, of the same size, blended over it. The source's alpha is kept: paint does not fill in cut-outs.
#include "include/blit.glsl"

#ifdef FRAGMENT
uniform sampler2D _TopTex;
uniform float _TopOpacity = 1.0;
uniform vec4 _Backdrop; // when opaque, it stands in for the source

void main()
{
    ivec2 texel = ivec2(gl_FragCoord.xy);
    vec4 base = mix(texelFetch(_MainTex, texel, 0), _Backdrop, _Backdrop.a);
    vec4 top = texelFetch(_TopTex, texel, 0);
    fragColor = vec4(mix(base.rgb, top.rgb, top.a * _TopOpacity), base.a);
}
#endif

// Lays the painted UI, which is premultiplied BGRA stored top row first, over the window.
#pragma state _SrcBlend 1
#pragma state _DstBlend 10
#include "include/blit.glsl"

#ifdef FRAGMENT
void main()
{
    fragColor = texture(_MainTex, vec2(vUv.x, 1.0 - vUv.y)).bgra;
}
#endif

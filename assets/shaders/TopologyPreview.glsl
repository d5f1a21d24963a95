// A candidate may lie inside the model that it will change, so it shows through. The default colour is the outline's.
#pragma blended
#pragma state _Cull 0
#pragma state _ZTest 8
#include "include/scene.glsl"

#ifdef VERTEX
void main()
{
    gl_Position = toClip(toView(aPosition));
}
#else
uniform vec4 _PreviewColor = vec4(1.0, 0.67, 0.16, 1.0);

void main()
{
    fragColor = _PreviewColor;
}
#endif

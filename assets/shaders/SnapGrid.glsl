#pragma blended
#include "include/scene.glsl"

#ifdef VERTEX
out vec4 vColor;

void main()
{
    vColor = aColor;
    gl_Position = toClip(towardEye(toView(aPosition), 1.5));
}
#else
in vec4 vColor;

void main()
{
    fragColor = vColor;
}
#endif

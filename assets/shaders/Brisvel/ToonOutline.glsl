// The back faces, pushed outwards by a share of their depth so that the line is as wide at any zoom and scale.
#pragma state _Cull 1
#include "include/scene.glsl"

#ifdef VERTEX
uniform float _OutlineWidth = 0.0;

void main()
{
    vec3 position = toView(aPosition);
    position += normalToView(aNormal) * _OutlineWidth * abs(position.z);
    gl_Position = _OutlineWidth > 0.0 ? toClip(position) : vec4(2.0, 2.0, 2.0, 1.0);
}
#else
uniform vec4 _OutlineColor = vec4(0.1, 0.1, 0.18, 1.0);

void main()
{
    fragColor = vec4(_OutlineColor.rgb, 1.0);
}
#endif

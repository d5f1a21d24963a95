#pragma blended
#include "include/marker.glsl"

#ifdef VERTEX
out vec3 vPosition;
out vec3 vNormal;
out vec4 vColor;

void main()
{
    markerVertex(vPosition, vNormal);
    vColor = aColor;
    gl_Position = toClip(towardEye(vPosition, 1.5));
}
#else
uniform vec4 _BaseColor = vec4(1.0);
in vec3 vPosition;
in vec3 vNormal;
in vec4 vColor;

void main()
{
    vec4 color = _BaseColor * vColor;
    fragColor = vec4(markerShade(color.rgb, vNormal, vPosition), color.a);
}
#endif

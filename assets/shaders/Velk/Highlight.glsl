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
uniform vec4 _FadeOut = vec4(0.0); // a world centre and the radius at which the colour is gone; 0 for no fading
in vec3 vPosition;
in vec3 vNormal;
in vec4 vColor;

void main()
{
    vec4 color = _BaseColor * vColor;
    if (_FadeOut.w > 0.0)
        color.a *= 1.0 - smoothstep(0.35, 1.0, distance(vPosition, mat3(uView) * (_FadeOut.xyz - uEye.xyz)) / _FadeOut.w);
    fragColor = vec4(markerShade(color.rgb, vNormal, vPosition), color.a);
}
#endif

#pragma blended
#pragma queue 4000
#pragma state _ZTest 8
#include "include/marker.glsl"

#ifdef VERTEX
out vec3 vPosition;
out vec3 vNormal;
out float vBehind;

void main()
{
    markerVertex(vPosition, vNormal);
    gl_Position = toClip(vPosition);

    // Only a ring reaches past the unit box. Its far half fades, which tells front from back where rings cross.
    vec3 center = toView(vec3(0.0));
    bool ring = length(aPosition.xy) > 0.8;
    vBehind = ring ? dot(normalize(toView(vec3(aPosition.xy, 0.0)) - center), normalize(center)) : 0.0;
}
#else
uniform vec4 _BaseColor = vec4(1.0);
in vec3 vPosition;
in vec3 vNormal;
in float vBehind;

void main()
{
    float fade = 1.0 - 0.6 * smoothstep(0.15, 0.7, vBehind);
    fragColor = vec4(markerShade(_BaseColor.rgb, vNormal, vPosition), _BaseColor.a * fade);
}
#endif

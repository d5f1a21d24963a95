// Draws line meshes, and ribbons whose second UV channel holds each vertex's offset from its edge.
#pragma blended
#pragma queue 3001
#pragma state _Cull 0
#include "include/scene.glsl"

#ifdef VERTEX
const float HALF_WIDTH_PIXELS = 0.6;

void main()
{
    // The ribbon keeps its width on screen, however near the camera comes and however the object is scaled.
    vec3 onEdge = toView(aPosition - aUv1);
    vec3 side = safeNormalize(mat3(uView) * (mat3(aModel) * aUv1));
    gl_Position = toClip(towardEye(onEdge + side * HALF_WIDTH_PIXELS * pixelSizeAt(onEdge), 2.0));
}
#else
uniform vec4 _BaseColor = vec4(1.0);

void main()
{
    fragColor = _BaseColor;
}
#endif

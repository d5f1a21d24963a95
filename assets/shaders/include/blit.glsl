// The vertex stage of a blit. The fragment stage gets vUv (0 to 1 over the target) and the source as _MainTex.
#ifdef VERTEX
out vec2 vUv;

void main()
{
    vUv = vec2(gl_VertexID & 1, gl_VertexID >> 1);
    gl_Position = vec4(vUv * 2.0 - 1.0, 0.0, 1.0);
}
#else
uniform sampler2D _MainTex;
in vec2 vUv;
layout(location = 0) out vec4 fragColor;
#endif

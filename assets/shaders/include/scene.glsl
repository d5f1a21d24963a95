// What every shader that draws a mesh shares. View space has x right, y up and z ahead of the camera.
layout(std140) uniform CameraBlock
{
    mat4 uView;
    mat4 uProjection;
    vec4 uEye;   // world position; w: the size of a screen pixel at unit depth
    vec4 uLight; // a point light's world position; w: its range
    vec4 uFrame; // xy: the picture's size in screen pixels; z: the point light's intensity, 0 for none
};

float pixelSizeAt(vec3 viewPosition)
{
    return uEye.w * abs(viewPosition.z);
}

vec3 safeNormalize(vec3 v)
{
    return v * inversesqrt(max(dot(v, v), 1e-36));
}

#ifdef VERTEX
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec2 aUv;
layout(location = 3) in vec3 aUv1;
layout(location = 4) in vec4 aColor;
layout(location = 5) in mat4 aModel;

vec3 toView(vec3 local)
{
    return mat3(uView) * ((aModel * vec4(local, 1.0)).xyz - uEye.xyz);
}

// The cofactors keep a normal square to its surface under any scale, without an inverse.
vec3 normalToView(vec3 local)
{
    mat3 m = mat3(aModel);
    mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
    float mirror = dot(m[0], cofactors[0]) < 0.0 ? -1.0 : 1.0;
    return safeNormalize(mat3(uView) * (cofactors * local) * mirror);
}

vec4 toClip(vec3 viewPosition)
{
    return uProjection * vec4(viewPosition, 1.0);
}

// Slides a point along its line of sight, so that an overlay wins over the surface it lies on without moving on screen.
vec3 towardEye(vec3 viewPosition, float pixels)
{
    return viewPosition * (1.0 - pixels * uEye.w);
}
#else
out vec4 fragColor;
#endif

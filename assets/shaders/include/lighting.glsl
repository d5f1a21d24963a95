// A studio rig that travels with the camera, so that form reads from every side. Fragment stage, view space, linear values.
#include "include/scene.glsl"
#include "include/color.glsl"

const vec3 KEY_DIRECTION = vec3(0.490, 0.520, -0.700);
const vec3 KEY_COLOR = vec3(0.98, 0.95, 0.90);
const vec3 FILL_DIRECTION = vec3(-0.800, -0.080, -0.595);
const vec3 FILL_COLOR = vec3(0.125, 0.135, 0.16);
const vec3 RIM_DIRECTION = vec3(-0.560, 0.440, 0.702);
const vec3 RIM_COLOR = vec3(0.42, 0.45, 0.50);
const vec3 SKY_COLOR = vec3(0.24, 0.255, 0.285);
const vec3 GROUND_COLOR = vec3(0.115, 0.11, 0.105);

struct Surface
{
    vec3 albedo;
    vec3 normal;
    float metallic;
    float roughness;
    float occlusion;
};

// The direction towards the key light; w scales its colour.
vec4 keyLight(vec3 position)
{
    if (uFrame.z <= 0.0)
        return vec4(KEY_DIRECTION, 1.0);
    vec3 toLight = mat3(uView) * (uLight.xyz - uEye.xyz) - position;
    float reach = max(1.0 - dot(toLight, toLight) / (uLight.w * uLight.w), 0.0);
    return vec4(safeNormalize(toLight), 0.4 * uFrame.z * reach);
}

// Lambert with a GGX highlight, both scaled by pi so that a light's colour is what a white surface facing it shows.
vec3 reflected(vec3 light, vec3 normal, vec3 toEye, vec3 diffuse, vec3 specular, float alpha)
{
    vec3 halfway = safeNormalize(light + toEye);
    float nh = max(dot(normal, halfway), 0.0);
    float lh = dot(light, halfway);
    float d = nh * nh * (alpha * alpha - 1.0) + 1.0;
    float highlight = alpha * alpha / (d * d * max(lh * lh, 0.1) * (4.0 * alpha + 2.0));
    return (diffuse + specular * highlight) * max(dot(normal, light), 0.0);
}

vec3 skyAndGround(vec3 direction)
{
    return mix(GROUND_COLOR, SKY_COLOR, 0.5 + 0.5 * dot(direction, uView[1].xyz));
}

// What a mirror sees: a soft box around the key light over a horizon, both blurred by roughness.
vec3 surroundings(vec3 direction, float roughness)
{
    float blur = 0.08 + roughness;
    float sky = smoothstep(-blur, blur, dot(direction, uView[1].xyz));
    float softBox = smoothstep(0.75 - blur, 0.85 + 0.5 * blur, dot(direction, KEY_DIRECTION));
    return mix(GROUND_COLOR * 1.8, SKY_COLOR * 2.2, sky) + KEY_COLOR * 0.6 * softBox;
}

// The rig on a surface without gloss, which looks the same from everywhere.
vec3 matteLight(vec3 normal)
{
    vec3 facing = max(normal * mat3(KEY_DIRECTION, FILL_DIRECTION, RIM_DIRECTION), 0.0);
    return mat3(KEY_COLOR, FILL_COLOR, RIM_COLOR) * facing + skyAndGround(normal);
}

// Rolls highlights off instead of clipping them, and leaves the rest of the range as painted.
vec3 softClip(vec3 color)
{
    const float knee = 0.75;
    vec3 over = max(color - knee, 0.0);
    return min(color, knee) + (1.0 - knee) * over / (over + 1.0 - knee);
}

vec3 shade(Surface s, vec3 position)
{
    vec3 toEye = -safeNormalize(position);
    vec3 diffuse = s.albedo * (1.0 - s.metallic);
    vec3 specular = mix(vec3(0.04), s.albedo, s.metallic);
    float alpha = max(s.roughness * s.roughness, 0.02);
    vec4 key = keyLight(position);

    vec3 color = KEY_COLOR * key.w * reflected(key.xyz, s.normal, toEye, diffuse, specular, alpha)
        + FILL_COLOR * reflected(FILL_DIRECTION, s.normal, toEye, diffuse, specular, alpha)
        + RIM_COLOR * diffuse * max(dot(s.normal, RIM_DIRECTION), 0.0);

    float grazing = 1.0 - max(dot(s.normal, toEye), 0.0);
    grazing *= grazing;
    vec3 fresnel = specular + max(0.6 * (1.0 - s.roughness) - specular, 0.0) * grazing * grazing;
    color += s.occlusion * (diffuse * skyAndGround(s.normal) + fresnel * surroundings(reflect(-toEye, s.normal), s.roughness));
    return softClip(color);
}

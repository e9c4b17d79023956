#version 330
// Ambient + lambert + a soft highlight per pixel, the sun's shadow from its depth picture, and fog.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in float fragFog;
uniform sampler2D texture0;
#ifdef SHADOW_MAP
in vec4 fragLight;
uniform sampler2DShadow shadowMap;
uniform float shadowOn;
uniform float shadowTexel;
#endif
uniform vec4 colDiffuse;
// The sun's direction, of length 1.
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform vec3 emission;
uniform float shininess;
uniform float unlit;
uniform vec4 fogColor;
out vec4 finalColor;
// 0 in full shadow … 1 in full light, softened over a few map texels.
float Lit(vec3 n, vec3 toLight)
{
#ifndef SHADOW_MAP
    // Shadows come some other way (discs under figures drawn over the ground).
    return 1.0;
#else
    if (shadowOn < 0.5) return 1.0;
    vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float bias = 0.0008 + 0.0015 * (1.0 - dot(n, toLight));
    // One compared lookup: the sampler blends the answer over 2 x 2 texels, enough for soft edges.
    return texture(shadowMap, vec3(p.xy, p.z - bias));
#endif
}
void main()
{
#ifdef SURFACE_PICTURE
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
#else
    // Most surfaces have no picture: a software rasteriser spares a filtered lookup per pixel.
    vec4 base = colDiffuse;
#endif
    vec3 n = normalize(fragNormal);
    vec3 toLight = -lightDir;
    float lambert = max(dot(n, toLight), 0.0);
    float sun = lambert > 0.0 ? Lit(n, toLight) : 1.0;
    // A little light from below the horizon too, so faces turned away are shaped, not black.
    float back = max(dot(n, -toLight), 0.0) * 0.12;
    vec3 toEye = normalize(viewPos - fragPosition);
    vec3 halfway = normalize(toLight + toEye);
    float power = mix(6.0, 64.0, shininess);
    float highlight = lambert > 0.0 ? pow(max(dot(n, halfway), 0.0), power) * (0.08 + 0.6 * shininess) : 0.0;
    float hemi = 0.85 + 0.15 * n.y;
    vec3 lit = base.rgb * (ambient * hemi + lightColor * (lambert * sun + back)) + lightColor * highlight * sun + emission;
    vec3 color = mix(lit, base.rgb + emission, unlit);
    color = mix(color, fogColor.rgb, fragFog * fogColor.a);
    finalColor = vec4(color, base.a);
}

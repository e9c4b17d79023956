#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
#ifdef SHADOW_MAP
uniform mat4 lightVP;
uniform float shadowNormalOffset;
out vec4 fragLight;
#endif
uniform vec3 viewPos;
uniform vec2 fogRange;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
// Fog by distance from the eye, worked out per corner: it changes slowly across a face.
out float fragFog;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
#ifdef SHADOW_MAP
    // Looked up a little off the surface, along its normal, so a face does not shadow itself.
    fragLight = lightVP * vec4(fragPosition + fragNormal * shadowNormalOffset, 1.0);
#endif
    fragFog = fogRange.y > fogRange.x ? clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

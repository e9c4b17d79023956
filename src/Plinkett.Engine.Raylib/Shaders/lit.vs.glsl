#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
#ifdef INSTANCED
// The same lighting for many objects in one draw: each instance brings its world matrix and the
// matrix that turns its normals (the inverse of the world matrix, for non-uniform scales). Their
// places are fixed past the ones the library gives mesh data, so the two never share a slot.
layout(location = 8) in mat4 instanceModel;
layout(location = 12) in mat3 instanceNormal;
uniform mat4 viewProj;
#else
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
#endif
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
#ifdef INSTANCED
    vec4 world = instanceModel * vec4(vertexPosition, 1.0);
    fragNormal = normalize(instanceNormal * vertexNormal);
    gl_Position = viewProj * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
#ifdef SHADOW_MAP
    // Looked up a little off the surface, along its normal, so a face does not shadow itself.
    fragLight = lightVP * vec4(fragPosition + fragNormal * shadowNormalOffset, 1.0);
#endif
    fragFog = fogRange.y > fogRange.x ? clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
}

#version 330
in vec3 vertexPosition;
#ifdef INSTANCED
layout(location = 8) in mat4 instanceModel;
uniform mat4 viewProj;
void main() { gl_Position = viewProj * (instanceModel * vec4(vertexPosition, 1.0)); }
#else
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
#endif

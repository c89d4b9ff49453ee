#version 330
// Projector: the receiver as the camera drew it, with its position in the projector's space.
in vec3 vertexPosition;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 projector;
out vec4 projected;
void main()
{
    projected = projector * (matModel * vec4(vertexPosition, 1.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

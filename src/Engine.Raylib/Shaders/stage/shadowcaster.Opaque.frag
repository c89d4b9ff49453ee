#version 330
// Shadow caster, opaque objects: the whole object as full shadow.
out vec4 finalColor;
void main()
{
    finalColor = vec4(0.0, 0.0, 0.0, 1.0);
}

#version 330
// Shadow caster, cut-out objects: full shadow where the object's texture is at least half opaque.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    if ((texture(texture0, fragTexCoord) * colDiffuse).a < 0.5) discard;
    finalColor = vec4(0.0, 0.0, 0.0, 1.0);
}

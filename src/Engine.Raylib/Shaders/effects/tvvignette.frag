#version 330
// TV-style vignette: the image darkened towards its border by (_Size u(1-u) v(1-v)) ^ _Offset,
// at most 1. A larger _Size pushes the dark border outwards; a smaller _Offset hardens it (0 turns
// it off).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Size;
uniform float _Offset;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord);
    vec2 q = fragTexCoord * (1.0 - fragTexCoord);
    float shade = 1.0;
    if (_Offset > 0.0) shade = pow(clamp(q.x * q.y * _Size, 1e-6, 1.0), _Offset);
    finalColor = vec4(base.rgb * shade, base.a) * colDiffuse * fragColor;
}

#version 330
// Rings running out from the image's centre push each read along the ring's radius by up to
// _Amplitude (a fraction of the image), _Frequency radians per image width, moving at _Speed radians
// per second of _Time.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec2 texelSize;
uniform float _Frequency, _Amplitude, _Speed, _Time;
out vec4 finalColor;
void main()
{
    vec2 fromCentre = fragTexCoord - vec2(0.5);
    float dist = length(fromCentre);
    vec2 along = dist > 0.0 ? fromCentre / dist : vec2(0.0);
    vec2 uv = fragTexCoord + along * sin(dist * _Frequency - _Time * _Speed) * _Amplitude;
    // kept half a texel inside: the image's textures repeat, so its very edge would read the other side
    uv = clamp(uv, texelSize * 0.5, vec2(1.0) - texelSize * 0.5);
    finalColor = texture(texture0, uv) * colDiffuse * fragColor;
}

#version 330
// Lens-distortion blur: a barrel distortion about the image centre that moves a point at radius r
// outwards by r² (_Distortion + _CubicDistortion r), zoomed by _Scale (below 1 magnifies). The
// image is averaged over _Samples steps from no distortion to the full amount, so the centre stays
// sharp and the blur grows towards the edges. No distortion and a scale of 1 give the image back.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec2 texelSize;
uniform float _Distortion;
uniform float _CubicDistortion;
uniform float _Scale;
uniform float _Samples;
out vec4 finalColor;
void main()
{
    vec2 c = fragTexCoord - 0.5;
    float r2 = dot(c, c);
    float bend = r2 * (_Distortion + _CubicDistortion * sqrt(r2));
    int n = clamp(int(_Samples + 0.5), 1, 32);
    vec2 lo = 0.5 * texelSize, hi = 1.0 - 0.5 * texelSize;
    vec4 sum = vec4(0.0);
    for (int i = 1; i <= n; i++)
    {
        float k = float(i) / float(n);
        sum += texture(texture0, clamp(0.5 + c * (1.0 + bend * k) * _Scale, lo, hi));
    }
    finalColor = sum / float(n) * colDiffuse * fragColor;
}

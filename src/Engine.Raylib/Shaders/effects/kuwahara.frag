#version 330
// Kuwahara filter: of the four (r+1) x (r+1) squares that meet at the pixel, the mean colour of
// the one with the least variance. Flat areas and hard edges stay as they are; fine texture turns
// into flat patches. _Radius is r in pixels (0 gives the image back, at most 16).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec2 texelSize;
uniform float _Radius;
out vec4 finalColor;
void main()
{
    int r = clamp(int(_Radius + 0.5), 0, 16);
    vec2 lo = 0.5 * texelSize, hi = 1.0 - 0.5 * texelSize;
    vec3 sum[4] = vec3[](vec3(0.0), vec3(0.0), vec3(0.0), vec3(0.0));
    vec3 squares[4] = vec3[](vec3(0.0), vec3(0.0), vec3(0.0), vec3(0.0));
    for (int y = -r; y <= r; y++)
    {
        for (int x = -r; x <= r; x++)
        {
            vec3 c = texture(texture0, clamp(fragTexCoord + vec2(float(x), float(y)) * texelSize, lo, hi)).rgb;
            vec3 c2 = c * c;
            if (x <= 0 && y <= 0) { sum[0] += c; squares[0] += c2; }
            if (x >= 0 && y <= 0) { sum[1] += c; squares[1] += c2; }
            if (x <= 0 && y >= 0) { sum[2] += c; squares[2] += c2; }
            if (x >= 0 && y >= 0) { sum[3] += c; squares[3] += c2; }
        }
    }
    float n = float((r + 1) * (r + 1));
    vec3 best = sum[0] / n;
    float least = 1e9;
    for (int i = 0; i < 4; i++)
    {
        vec3 mean = sum[i] / n;
        vec3 variance = abs(squares[i] / n - mean * mean);
        float v = variance.r + variance.g + variance.b;
        if (v < least) { least = v; best = mean; }
    }
    float alpha = texture(texture0, fragTexCoord).a;
    finalColor = vec4(best, alpha) * colDiffuse * fragColor;
}

#version 330
// Projector: inside the projection the projected texture is blended over the receiver with its
// alpha times _Strength (a shadow texture is black where casters are, clear elsewhere).
in vec4 projected;
uniform sampler2D texture0;
uniform float _Strength;
uniform float flipY; // 1 for a plain texture, stored top row first
out vec4 finalColor;
void main()
{
    if (projected.w <= 0.0) discard;
    vec3 p = projected.xyz / projected.w;
    if (abs(p.x) > 1.0 || abs(p.y) > 1.0 || p.z < 0.0 || p.z > 1.0) discard;
    vec2 uv = p.xy * 0.5 + 0.5;
    if (flipY > 0.5) uv.y = 1.0 - uv.y;
    vec4 t = texture(texture0, uv);
    finalColor = vec4(t.rgb, t.a * clamp(_Strength, 0.0, 1.0));
}

#version 330
// A graphic seen through a mask texture laid over "_MaskRect" (x, y, width, height in world units): its alpha is
// multiplied by the mask's. "_Cutoff" lifts the mask's alpha, "_Softness" is the span over which it fades in, so
// a mask alpha of 1 - _Cutoff or less hides, and one _Softness above that shows fully.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _SoftMaskTex;
uniform vec4 _MaskRect;
uniform float _Softness;
uniform float _Cutoff;
uniform vec4 _WorldToPixels;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    vec2 world = (gl_FragCoord.xy - _WorldToPixels.zw) / _WorldToPixels.xy;
    vec2 uv = (world - _MaskRect.xy) / max(_MaskRect.zw, vec2(1e-5));
    float m = 0.0;
    if (uv.x >= 0.0 && uv.x <= 1.0 && uv.y >= 0.0 && uv.y <= 1.0)
        m = texture(_SoftMaskTex, vec2(uv.x, 1.0 - uv.y)).a;
    float shown = clamp((m - (1.0 - _Cutoff)) / max(_Softness, 1e-4), 0.0, 1.0);
    finalColor = vec4(c.rgb, c.a * shown);
}

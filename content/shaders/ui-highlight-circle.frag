#version 330
// The tutorial overlay: the graphic everywhere but a circle round "_Center" that holds the rectangle of half sizes
// "_SliderX" and "_SliderY" (canvas units), its rim faded over two pixels.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Center;
uniform float _SliderX;
uniform float _SliderY;
uniform vec4 _CanvasToPixels;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    vec2 p = ((gl_FragCoord.xy - _CanvasToPixels.zw) / _CanvasToPixels.xy - _Center.xy) * _CanvasToPixels.xy;
    float radius = length(vec2(_SliderX, _SliderY) * _CanvasToPixels.xy);
    c.a *= smoothstep(radius - 1.0, radius + 1.0, length(p));
    finalColor = c;
}

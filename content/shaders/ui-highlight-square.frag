#version 330
// The tutorial overlay: the graphic everywhere but a rectangle centred on "_Center" with half sizes "_SliderX" and
// "_SliderY", all in units of the overlay's canvas.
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
    vec2 p = (gl_FragCoord.xy - _CanvasToPixels.zw) / _CanvasToPixels.xy - _Center.xy;
    if (abs(p.x) <= _SliderX && abs(p.y) <= _SliderY) c.a = 0.0;
    finalColor = c;
}

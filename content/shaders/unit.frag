#version 330
// A unit's art. "_Color" arrives multiplied into the vertex colour. Textures hold premultiplied colour unless
// "_StraightAlphaInput" says they are straight; the window blends straight colour, so premultiplied texels are
// divided back.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _StraightAlphaInput;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    if (_StraightAlphaInput < 0.5 && c.a > 0.0) c.rgb /= c.a;
    finalColor = c * fragColor;
}

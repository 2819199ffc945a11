#version 330
// A see-through unit: its texture faded. The engine multiplies "_Alpha" into the vertex colour, so the
// fragment only samples; an outline of "_OutlineWidth1" texels darkens the rim when it is above 0.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _OutlineWidth1;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    if (_OutlineWidth1 > 0.0)
    {
        vec2 step = _OutlineWidth1 / vec2(textureSize(texture0, 0));
        float around = texture(texture0, fragTexCoord + vec2(step.x, 0.0)).a * texture(texture0, fragTexCoord - vec2(step.x, 0.0)).a
                     * texture(texture0, fragTexCoord + vec2(0.0, step.y)).a * texture(texture0, fragTexCoord - vec2(0.0, step.y)).a;
        if (c.a > 0.0 && around == 0.0) c.rgb *= 0.3;
    }
    finalColor = c * fragColor;
}

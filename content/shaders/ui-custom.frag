#version 330
// UI and effects drawn inside a list: the window cuts them to "_MaskClipRect" (graphics) or "_ClipRect"
// (renderers) by scissor, so the fragment only samples and tints.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    finalColor = texture(texture0, fragTexCoord) * fragColor;
}

using Engine.Rendering;

namespace Host.UI.Emoji;

/// <summary>The host's own UI shaders, known by name: the grey of disabled images and the emoji text's atlas sampling.</summary>
public static class EmojiShaders
{
    public const string GrayShaderName = "Unlit/ImageGrayShader";
    public const string EmojiShaderName = "UI/EmojiText";
    public const string AtlasProperty = "_EmojiTex";

    private static bool _registered;

    /// <summary>Makes the shaders known (once); true.</summary>
    public static bool Ensure()
    {
        if (_registered) return true;
        Shader.Register(GrayShaderName, """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(grey, grey, grey, c.a);
            }
            """, renderQueue: Shader.TransparentQueue);
        // Quads with second coordinates are emoji: their cell of the atlas (v upwards, rows uploaded from the top).
        Shader.Register(EmojiShaderName, """
            #version 330
            in vec2 fragTexCoord;
            in vec2 fragTexCoord1;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform sampler2D _EmojiTex;
            out vec4 finalColor;
            void main()
            {
                if (fragTexCoord1.x > 0.0 || fragTexCoord1.y > 0.0)
                {
                    vec4 e = texture(_EmojiTex, vec2(fragTexCoord1.x, 1.0 - fragTexCoord1.y));
                    finalColor = vec4(e.rgb, e.a * fragColor.a);
                }
                else finalColor = texture(texture0, fragTexCoord) * fragColor;
            }
            """, renderQueue: Shader.TransparentQueue);
        _registered = true;
        return true;
    }
}

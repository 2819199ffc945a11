/*
 * Draws three quads in a small window, each with its own material, and reads one pixel from the
 * middle of each. The shaders are registered by name first, then the materials are made from those
 * names, and WindowSession.Run returns the picture. Since V makes each vertex red, any other
 * colour in the picture comes from a shader.
 */
using System.Numerics;
using Engine.Rendering;
using Window.Tests.Support;

namespace Window.Tests;

public sealed class MaterialTests
{
    private static readonly Color32 Red = new(255, 0, 0);

    [Fact]
    public void A_material_draws_its_quads_through_its_shader_with_its_values_and_the_second_coordinates()
    {
        Shader.Register("Test/Grey", """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(g, g, g, c.a);
            }
            """);
        Shader.Register("Test/SecondCoordinates", """
            #version 330
            in vec2 fragTexCoord1;
            uniform vec4 _Tint;
            out vec4 finalColor;
            void main() { finalColor = vec4(fragTexCoord1, _Tint.b, 1.0); }
            """);
        var grey = new Material("Test/Grey");
        var coordinates = new Material("Test/SecondCoordinates");
        coordinates.SetColor("_Tint", new Color(0, 0, 0.5f));
        // No shader is registered under this name, so this quad shows what a material without one
        // draws: the plain vertex colour.
        var missing = new Material("Test/NoSuchShader");

        var shot = WindowSession.Run(200, 200, 2, (list, _) =>
        {
            list.AddQuad(null, null, grey, V(0, 0), V(0, 50), V(50, 50), V(50, 0));
            var uv = new Vector2(0.25f, 0.75f);
            list.AddQuad(null, null, coordinates, V(100, 0, uv), V(100, 50, uv), V(150, 50, uv), V(150, 0, uv));
            list.AddQuad(null, null, missing, V(0, 100), V(0, 150), V(50, 150), V(50, 100));
        }).Shot;

        // Red has only the first weight of the grey sum: 0.299 × 255 is about 76 in each channel.
        AssertNear(new Color32(76, 76, 76), shot.At(25, 25));
        // The second coordinates become red and green and the tint gives blue: 0.25, 0.75 and 0.5
        // times 255 are about 64, 191 and 128.
        AssertNear(new Color32(64, 191, 128), shot.At(125, 25));
        Assert.Equal(Red, shot.At(25, 125));
    }

    private static DrawVertex V(float x, float y, Vector2 uv1 = default) => new(new Vector2(x, y), Vector2.Zero, Red) { Uv1 = uv1 };

    /// <summary>
    /// Two steps per channel are allowed for rounding between the shader's floats and bytes.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2, $"expected {expected}, got {actual}");
}

using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws a frame's draw list with rlgl: one textured, vertex-coloured quad run per batch, clipped by scissor, through
/// the batch material's shader when it has one (the second texture coordinates travel as the vertex normal, see Engine.Rendering.Shader).
/// </summary>
internal sealed class DrawListRenderer(TextureCache textures, ShaderCache shaders)
{
    public void Draw(DrawList list, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        // Mirrored sprites arrive with reversed winding; they must still show.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        var vertices = list.Vertices;
        foreach (var batch in list.Batches)
        {
            var textureId = batch.Texture is null ? Rlgl.GetTextureIdDefault() : textures.Resolve(batch.Texture);
            if (textureId == 0) continue;
            var scissor = batch.Clip is { } clip ? ToScissor(clip, screenHeight) : default;
            if (batch.Clip is not null)
            {
                if (scissor.Width <= 0 || scissor.Height <= 0) continue;
                BeginScissorMode(scissor.X, scissor.Y, scissor.Width, scissor.Height);
            }
            var shaded = batch.Material is not null && shaders.Begin(batch);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Quads);
            var end = batch.FirstVertex + batch.QuadCount * 4;
            for (var i = batch.FirstVertex; i < end; i += 4)
            {
                // Stored bottom-left, top-left, top-right, bottom-right; sent in raylib's counter-clockwise order.
                Emit(vertices[i], screenHeight);
                Emit(vertices[i + 3], screenHeight);
                Emit(vertices[i + 2], screenHeight);
                Emit(vertices[i + 1], screenHeight);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (shaded)
            {
                Rlgl.DrawRenderBatchActive();
                shaders.End();
            }
            if (batch.Clip is not null) EndScissorMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Emit(in DrawVertex v, int screenHeight)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        // The normal arrives normalised: the shader takes xy / z.
        Rlgl.Normal3f(v.Uv1.X, v.Uv1.Y, 1);
        // Uploaded rows start at the top, so texture t runs downwards where the engine's v runs upwards.
        Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, screenHeight - v.Position.Y);
    }

    /// <summary>A clip rectangle (origin bottom left) as a scissor box with raylib's top-left origin, edges rounded to pixels.</summary>
    public static (int X, int Y, int Width, int Height) ToScissor(Rect clip, int screenHeight)
    {
        var left = (int)MathF.Round(clip.X);
        var right = (int)MathF.Round(clip.XMax);
        var bottom = (int)MathF.Round(clip.Y);
        var top = (int)MathF.Round(clip.YMax);
        return (left, screenHeight - top, right - left, top - bottom);
    }
}

/*
 * Rebuilds a mesh from the emitter's live particles on each PrepareForCamera call and hands it out
 * through DrawMesh. Corners are laid along that camera's right and up axes, so the mesh suits only
 * the camera last prepared for. The emitter's Look supplies colour and size at each particle's
 * age, while the triangle indices depend on nothing but the quad's number.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>Draws the particles of the <see cref="ParticleEmitter"/> on its object as quads facing the camera.</summary>
public sealed class ParticleRenderer : Renderer
{
    private SimpleMesh? _mesh;

    // One camera-facing quad per particle, in arrays kept from frame to frame.
    private readonly ReusedMesh _built = new(4, 0, 6, static tris =>
    {
        for (var i = 0; i < tris.Length / 6; i++)
        {
            // Quad 1 has b = 4 and gets triangles 4, 5, 6 and 4, 6, 7, which relies on the corner
            // order written in PrepareForCamera.
            var b = 4 * i;
            tris[6 * i] = b;
            tris[6 * i + 1] = b + 1;
            tris[6 * i + 2] = b + 2;
            tris[6 * i + 3] = b;
            tris[6 * i + 4] = b + 2;
            tris[6 * i + 5] = b + 3;
        }
    });

    /// <summary>
    /// Particle positions are already in world space; applying the object's matrix would move them
    /// twice.
    /// </summary>
    protected internal override bool MeshInWorldSpace => true;

    protected internal override void PrepareForCamera(Camera camera)
    {
        // Cleared first, so an early return leaves nothing to draw instead of the previous quads.
        _mesh = null;
        var emitter = GameObject.GetComponent<ParticleEmitter>();
        if (emitter is null || emitter.ParticleCount == 0) return;
        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var particles = emitter.Particles;
        var n = particles.Length;
        var mesh = _built.Take(n);
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors!;
        for (var i = 0; i < n; i++)
        {
            var (color, size) = emitter.Look(particles[i]);
            var c = particles[i].Position;
            // Half the size each way from the centre: size 2 reaches 1 left and 1 right.
            var r = right * (size * 0.5f);
            var u = up * (size * 0.5f);
            positions[4 * i] = c - r - u;
            positions[4 * i + 1] = c - r + u;
            positions[4 * i + 2] = c + r + u;
            positions[4 * i + 3] = c + r - u;
            uvs[4 * i] = new Vector2(0, 0);
            uvs[4 * i + 1] = new Vector2(0, 1);
            uvs[4 * i + 2] = new Vector2(1, 1);
            uvs[4 * i + 3] = new Vector2(1, 0);
            var c32 = color.ToColor32();
            colors[4 * i] = colors[4 * i + 1] = colors[4 * i + 2] = colors[4 * i + 3] = c32;
        }
        _mesh = _built.Use(n);
    }

    public override SimpleMesh? DrawMesh => _mesh;
}

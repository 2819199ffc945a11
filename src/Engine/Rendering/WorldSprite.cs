namespace Engine.Rendering;

/// <summary>A sprite drawn in the world in its object's x-y plane, around the sprite's pivot, tinted by a colour.</summary>
public sealed class WorldSprite : Renderer
{
    private Sprite? _sprite;
    private SimpleMesh? _mesh;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            _mesh = null;
            Wake();
        }
    }

    // The quad is made once from the sprite, which never changes.
    internal override bool KeepsItsShape => true;

    public Color Color { get; set; } = Color.White;

    public override Color DrawColor => Color;

    public override Texture? DrawTexture => _sprite?.Texture;

    public override SimpleMesh? DrawMesh
    {
        get
        {
            if (_sprite is null) return null;
            if (_mesh is null)
            {
                var min = -_sprite.Pivot / _sprite.PixelsPerUnit;
                _mesh = SimpleMesh.MakeQuad(min, min + _sprite.Size, _sprite.UvRect);
            }
            return _mesh;
        }
    }
}

/// <summary>A mesh drawn in the world with its materials' main textures; the built-in quad unless told otherwise.</summary>
public class WorldMesh : Renderer
{
    public SimpleMesh Mesh { get; set; } = SimpleMesh.Quad;

    public override SimpleMesh? DrawMesh => Mesh;
}

/// <summary>A mesh bent by bones; drawn as the mesh it holds (its bind pose).</summary>
public class SkinnedWorldMesh : WorldMesh;

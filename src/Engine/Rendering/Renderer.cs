namespace Engine;

/// <summary>Draws its object with shared materials, one per part of its mesh.</summary>
public class Renderer : Component
{
    private Material?[] _sharedMaterials = [];

    /// <summary>The shared materials in part order (a copy of the list; set a new array to change it).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set => _sharedMaterials = value is null ? [] : (Material?[])value.Clone();
    }

    /// <summary>The first shared material; setting it replaces the first one (or makes the list of one).</summary>
    [DontSerialize]
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = [value];
            else _sharedMaterials[0] = value;
        }
    }
}

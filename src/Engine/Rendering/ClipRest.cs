using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Why a renderer found wholly outside its clip may be passed by in later frames without being placed again: the
/// camera and mapping that found it so, its transform with its jumps and how far it may still travel before it could
/// reach the clip, and the material with its version. The rest holds while all of these stand; a change to the
/// renderer itself ends it.
/// </summary>
internal struct ClipRest
{
    private Camera? _camera;
    private Vector4 _mapping;
    private Transform? _transform;
    private int _jumps;
    private double _travelEnd;
    private Material? _material;
    private int _materialVersion, _materialChanges, _registry;

    public bool Holds(Camera camera, Vector4 mapping, Transform transform)
    {
        if (!(ReferenceEquals(_camera, camera) && ReferenceEquals(_transform, transform) && transform.Jumps == _jumps
            && transform.Travel < _travelEnd && _mapping == mapping && Shader.RegistryVersion == _registry)) return false;
        // While no material at all has changed, the renderer's own need not be looked at.
        if (_materialChanges == Material.Changes) return true;
        if (_material is not null && _material.Version != _materialVersion) return false;
        _materialChanges = Material.Changes;
        return true;
    }

    /// <summary>Starts a rest that lasts while the transform travels less than <paramref name="distance"/> (world units).</summary>
    public void Begin(Camera camera, Vector4 mapping, Transform transform, Material? material, double distance)
    {
        _camera = camera;
        _mapping = mapping;
        _transform = transform;
        _jumps = transform.Jumps;
        _travelEnd = transform.Travel + distance;
        _material = material;
        _materialVersion = material?.Version ?? 0;
        _materialChanges = Material.Changes;
        _registry = Shader.RegistryVersion;
    }
}

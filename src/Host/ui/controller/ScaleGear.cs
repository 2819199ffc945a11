using System.Numerics;
using Engine.Core;

namespace Host.UI.Controller;

/// <summary>A local scale set when the state is selected; nothing is undone.</summary>
[Serializable]
public class ScaleGear : IGearBase
{
    public Transform? scaleObjTransform;
    public Vector3 localScale = Vector3.One;

    public void OnEnable()
    {
        if (scaleObjTransform.IsAlive()) scaleObjTransform!.LocalScale = localScale;
    }
}

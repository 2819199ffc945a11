using System.Numerics;
using Engine.Core;
using Engine.Effects;

namespace Host.Scene.Effects;

/// <summary>Gives its object a random local rotation on every enable, each angle drawn from its range (degrees).</summary>
public class EffectRandomRotation : EffectBaseBehaviour
{
    public Vector2 randomX;
    public Vector2 randomY;
    public Vector2 randomZ;

    protected override void OnEnable() => Transform.LocalEulerAngles = new Vector3(
        RandomSource.Range(randomX.X, randomX.Y), RandomSource.Range(randomY.X, randomY.Y), RandomSource.Range(randomZ.X, randomZ.Y));
}

namespace Engine.Animation;

/// <summary>What a layer of an animator plays: the state's name hash, its clip length and how far it has got (1 = one full pass).</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float Length, float NormalizedTime)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash;
}

using Engine.Core;

namespace Engine.Audio;

/// <summary>The ear of the scene: the output mixes every source to it. One is enough.</summary>
public sealed class SoundListener : Behaviour
{
}

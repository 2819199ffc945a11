using Engine.Rendering;

namespace Engine.Skeletal;

/// <summary>A bone's setup: parent (index, -1 for the root), local place, rotation (degrees), scale and length.</summary>
public sealed record BoneSetup(int Index, string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Length);

/// <summary>A slot in draw order: the bone it hangs on, its setup colour and attachment (null: none).</summary>
public sealed record SlotSetup(int Index, string Name, int Bone, Color Color, string? Attachment);

/// <summary>A textured quad of an atlas region placed on a slot's bone.</summary>
public sealed record SkinPicture(string Name, string Region, float X, float Y, float Rotation, float Width, float Height);

/// <summary>Attachments by slot and name.</summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<(int Slot, string Name), SkinPicture> _attachments = new();

    public string Name { get; } = name;

    public void Add(int slot, SkinPicture attachment) => _attachments[(slot, attachment.Name)] = attachment;

    public SkinPicture? Get(int slot, string name) => _attachments.GetValueOrDefault((slot, name));

    public IEnumerable<(int Slot, SkinPicture Attachment)> All => _attachments.Select(p => (p.Key.Slot, p.Value));
}

/// <summary>An event the animations can fire, with its default values.</summary>
public sealed record EventData(string Name, int Int, float Float, string String);

/// <summary>What a skeleton is made of: bones, slots in draw order, skins, events and animations.</summary>
public sealed class SkeletonDefinition
{
    public List<BoneSetup> Bones { get; } = new();
    public List<SlotSetup> Slots { get; } = new();
    public Dictionary<string, Skin> Skins { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, EventData> Events { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SkeletonAnimation> Animations { get; } = new(StringComparer.Ordinal);

    public Skin? DefaultSkin => Skins.GetValueOrDefault("default");

    public int FindBone(string name) => Bones.FindIndex(b => b.Name == name);

    public int FindSlot(string name) => Slots.FindIndex(s => s.Name == name);

    public SkeletonAnimation? FindAnimation(string name) => Animations.GetValueOrDefault(name);
}

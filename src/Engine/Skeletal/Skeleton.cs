using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Skeletal;

/// <summary>A posed bone: local values and the world transform worked out from its parents.</summary>
public sealed class Bone(BoneSetup data)
{
    public BoneSetup Data { get; } = data;
    public float X = data.X, Y = data.Y, Rotation = data.Rotation, ScaleX = data.ScaleX, ScaleY = data.ScaleY;

    /// <summary>Skeleton space: the 2-by-2 part (A B / C D) and the place.</summary>
    public float A, B, C, D, WorldX, WorldY;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>A point of the bone's space in skeleton space.</summary>
    public Vector2 ToSkeleton(float x, float y) => new(A * x + B * y + WorldX, C * x + D * y + WorldY);

    /// <summary>The bone's rotation in skeleton space, degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * MathUtil.Rad2Deg;
}

/// <summary>A posed slot: its colour and the attachment it shows.</summary>
public sealed class Slot(SlotSetup data)
{
    public SlotSetup Data { get; } = data;
    public Color Color = data.Color;
    public SkinPicture? Attachment;
}

/// <summary>A skeleton posed from its data: bones, slots in draw order, the skin in use.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonDefinition data)
    {
        Data = data;
        Bones = data.Bones.Select(b => new Bone(b)).ToArray();
        Slots = data.Slots.Select(s => new Slot(s)).ToArray();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonDefinition Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }
    public Skin? Skin { get; private set; }

    /// <summary>The colour of the whole skeleton, multiplied into every slot.</summary>
    public Color Color { get; set; } = Color.White;

    public Bone? FindBone(string name) => Array.Find(Bones, b => b.Data.Name == name);

    public Slot? FindSlot(string name) => Array.Find(Slots, s => s.Data.Name == name);

    /// <summary>Uses a skin by name; false (and no change) when the skeleton has no such skin.</summary>
    public bool SetSkin(string name)
    {
        if (!Data.Skins.TryGetValue(name, out var skin)) return false;
        Skin = skin;
        for (var i = 0; i < Slots.Length; i++)
            if (Slots[i].Attachment is { } shown) Slots[i].Attachment = Find(i, shown.Name);
        SetSlotsToSetupPose(onlyEmpty: true);
        return true;
    }

    /// <summary>An attachment of a slot by name: the skin's, else the default skin's.</summary>
    public SkinPicture? Find(int slot, string name) => Skin?.Get(slot, name) ?? Data.DefaultSkin?.Get(slot, name);

    public void SetAttachment(int slot, string? name) => Slots[slot].Attachment = name is null ? null : Find(slot, name);

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        for (var i = 0; i < Bones.Length; i++) Bones[i].SetToSetupPose();
    }

    public void SetSlotsToSetupPose() => SetSlotsToSetupPose(onlyEmpty: false);

    private void SetSlotsToSetupPose(bool onlyEmpty)
    {
        for (var i = 0; i < Slots.Length; i++)
        {
            var s = Slots[i];
            if (onlyEmpty && s.Attachment is not null) continue;
            if (!onlyEmpty) s.Color = s.Data.Color;
            s.Attachment = s.Data.Attachment is { } a ? Find(i, a) : null;
        }
    }

    /// <summary>Works out every bone's skeleton-space transform, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in Bones)
        {
            var r = bone.Rotation * MathUtil.Deg2Rad;
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            float la = cos * bone.ScaleX, lb = -sin * bone.ScaleY, lc = sin * bone.ScaleX, ld = cos * bone.ScaleY;
            if (bone.Data.Parent < 0)
            {
                (bone.A, bone.B, bone.C, bone.D, bone.WorldX, bone.WorldY) = (la, lb, lc, ld, bone.X, bone.Y);
                continue;
            }
            var p = Bones[bone.Data.Parent];
            bone.WorldX = p.A * bone.X + p.B * bone.Y + p.WorldX;
            bone.WorldY = p.C * bone.X + p.D * bone.Y + p.WorldY;
            bone.A = p.A * la + p.B * lc;
            bone.B = p.A * lb + p.B * ld;
            bone.C = p.C * la + p.D * lc;
            bone.D = p.C * lb + p.D * ld;
        }
    }
}

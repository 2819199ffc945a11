using Engine.Rendering;

namespace Engine.Skeletal;

/// <summary>What a bone timeline keys.</summary>
public enum BoneChannel
{
    Rotate,
    Translate,
    Scale,
}

/// <summary>A key: a time and up to four values; stepped keys hold until the next one.</summary>
public readonly record struct TimelineKey(float Time, float A, float B, float C, float D, bool Stepped);

/// <summary>Keys of one channel of one bone or slot, ordered by time.</summary>
public abstract class Timeline(TimelineKey[] keys)
{
    public TimelineKey[] Keys { get; } = keys;

    /// <summary>The values at a time: the first key's before it, the last key's after it, linear or stepped between.</summary>
    protected (float A, float B, float C, float D) Sample(float time)
    {
        var k = Keys;
        if (time <= k[0].Time) return (k[0].A, k[0].B, k[0].C, k[0].D);
        for (var i = 1; i < k.Length; i++)
        {
            if (time >= k[i].Time) continue;
            var a = k[i - 1];
            if (a.Stepped) return (a.A, a.B, a.C, a.D);
            var b = k[i];
            var t = (time - a.Time) / (b.Time - a.Time);
            return (a.A + (b.A - a.A) * t, a.B + (b.B - a.B) * t, a.C + (b.C - a.C) * t, a.D + (b.D - a.D) * t);
        }
        var last = k[^1];
        return (last.A, last.B, last.C, last.D);
    }

    /// <summary>Which property it keys, so a mix can tell what the incoming animation covers.</summary>
    internal abstract (int Kind, int Index) Target { get; }

    /// <summary>Sets the pose at a time, blended into what stands by <paramref name="alpha"/>.</summary>
    internal abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>Moves the keyed property toward its setup value by <paramref name="alpha"/>.</summary>
    internal abstract void FadeToSetup(Skeleton skeleton, float alpha);
}

/// <summary>Rotation (A, degrees, added to the setup), translation (A, B added) or scale (A, B multiplied) of a bone.</summary>
public sealed class BoneMotionTimeline(int bone, BoneChannel channel, TimelineKey[] keys) : Timeline(keys)
{
    public int Bone { get; } = bone;
    public BoneChannel Channel { get; } = channel;

    internal override (int, int) Target => ((int)Channel, Bone);

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var bone = skeleton.Bones[Bone];
        var setup = bone.Data;
        var (a, b, _, _) = Sample(time);
        switch (Channel)
        {
            case BoneChannel.Rotate:
                bone.Rotation += AngleBetween(bone.Rotation, setup.Rotation + a) * alpha;
                break;
            case BoneChannel.Translate:
                bone.X += (setup.X + a - bone.X) * alpha;
                bone.Y += (setup.Y + b - bone.Y) * alpha;
                break;
            case BoneChannel.Scale:
                bone.ScaleX += (setup.ScaleX * a - bone.ScaleX) * alpha;
                bone.ScaleY += (setup.ScaleY * b - bone.ScaleY) * alpha;
                break;
        }
    }

    internal override void FadeToSetup(Skeleton skeleton, float alpha)
    {
        var bone = skeleton.Bones[Bone];
        var setup = bone.Data;
        switch (Channel)
        {
            case BoneChannel.Rotate: bone.Rotation += AngleBetween(bone.Rotation, setup.Rotation) * alpha; break;
            case BoneChannel.Translate:
                bone.X += (setup.X - bone.X) * alpha;
                bone.Y += (setup.Y - bone.Y) * alpha;
                break;
            case BoneChannel.Scale:
                bone.ScaleX += (setup.ScaleX - bone.ScaleX) * alpha;
                bone.ScaleY += (setup.ScaleY - bone.ScaleY) * alpha;
                break;
        }
    }

    /// <summary>The shortest turn from one angle to another, in (-180, 180].</summary>
    private static float AngleBetween(float from, float to)
    {
        var d = (to - from) % 360;
        if (d > 180) d -= 360;
        else if (d <= -180) d += 360;
        return d;
    }
}

/// <summary>A slot's colour (A, B, C, D = red, green, blue, alpha).</summary>
public sealed class SlotTintTimeline(int slot, TimelineKey[] keys) : Timeline(keys)
{
    public int Slot { get; } = slot;

    internal override (int, int) Target => (10, Slot);

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var (r, g, b, a) = Sample(time);
        var s = skeleton.Slots[Slot];
        s.Color = Color.Lerp(s.Color, new Color(r, g, b, a), alpha);
    }

    internal override void FadeToSetup(Skeleton skeleton, float alpha)
    {
        var s = skeleton.Slots[Slot];
        s.Color = Color.Lerp(s.Color, s.Data.Color, alpha);
    }
}

/// <summary>A slot's attachment by name (null: none) from each key's time on.</summary>
public sealed class PictureTimeline(int slot, float[] times, string?[] names) : Timeline(times.Select(t => new TimelineKey(t, 0, 0, 0, 0, true)).ToArray())
{
    public int Slot { get; } = slot;
    public string?[] Names { get; } = names;

    internal override (int, int) Target => (11, Slot);

    internal override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f || time < Keys[0].Time) return;
        var i = Keys.Length - 1;
        while (i > 0 && Keys[i].Time > time) i--;
        skeleton.SetAttachment(Slot, Names[i]);
    }

    internal override void FadeToSetup(Skeleton skeleton, float alpha)
    {
        if (alpha >= 0.5f) skeleton.SetAttachment(Slot, skeleton.Slots[Slot].Data.Attachment);
    }
}

/// <summary>An event fired as an animation passes a time.</summary>
public sealed record SkeletonEvent(float Time, EventData Data, int Int, float Float, string String);

/// <summary>A named animation: timelines, events and a duration (its last key).</summary>
public sealed class SkeletonAnimation(string name, IReadOnlyList<Timeline> timelines, IReadOnlyList<SkeletonEvent> events, float duration)
{
    public string Name { get; } = name;
    public IReadOnlyList<Timeline> Timelines { get; } = timelines;
    public IReadOnlyList<SkeletonEvent> Events { get; } = events;
    public float Duration { get; } = duration;

    /// <summary>The animation that keys nothing: mixing to it fades to the setup pose.</summary>
    public static SkeletonAnimation Empty { get; } = new("<empty>", [], [], 0);
}

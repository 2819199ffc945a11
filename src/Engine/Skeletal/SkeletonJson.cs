/*
 * Turns the text of a skeleton file into a SkeletonDefinition, checking fields as it goes and
 * stopping at the first bad one. TryRead wraps Read, which parses the text and fills one
 * definition section by section. Names in the file are resolved to list indexes or event objects
 * on the way, so each section may only refer to sections read before it. A path such as
 * "bones[2].parent" is built up through the nested calls and ends in the SkeletonFormatException
 * that reports a failure. The small helpers at the end do the checks on kinds, numbers and texts
 * that the section readers share.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Skeletal;

/// <summary>A skeleton file that cannot be read; <see cref="Path"/> names the failing field.</summary>
public sealed class SkeletonFormatException(string path, string message) : Exception($"{path}: {message}")
{
    /// <summary>
    /// Also stands at the start of Message, so printing both shows the place twice.
    /// </summary>
    public string Path { get; } = path;
}

/// <summary>Reads the project's skeleton files (docs/skeleton-format.md).</summary>
public static class SkeletonJson
{
    /// <summary>Reads a skeleton; a bad file gives null and the reason, never an exception.</summary>
    public static SkeletonDefinition? TryRead(string json, out string? error)
    {
        // Only SkeletonFormatException becomes a null result, so a new check in the readers has to
        // throw that type to be reported through the error text.
        try
        {
            error = null;
            return Read(json);
        }
        catch (SkeletonFormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Reads a skeleton or throws <see cref="SkeletonFormatException"/>.</summary>
    public static SkeletonDefinition Read(string json)
    {
        JsonDocument doc;
        // A parse failure is rethrown as the reader's own exception type, with "$" as the path of
        // the whole document.
        try { doc = JsonDocument.Parse(json ?? ""); }
        catch (JsonException e) { throw new SkeletonFormatException("$", "not JSON: " + e.Message); }
        // JsonElement values are views into the document and die with it, so whatever the
        // definition keeps must be copied out as strings, numbers or own objects before this block
        // ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException("$", "an object is needed");
            var data = new SkeletonDefinition();
            // The order matters: slots look up bones, skins look up slots, and animations look up
            // bones, slots and events. Reading a section earlier would make valid names fail as
            // unknown.
            ReadBones(data, Array(root, "bones", "bones", required: true));
            ReadSlots(data, Array(root, "slots", "slots", required: false));
            if (Object(root, "skins", "skins") is { } skins) ReadSkins(data, skins);
            if (Object(root, "events", "events") is { } events)
                foreach (var e in events.EnumerateObject())
                {
                    var path = "events." + e.Name;
                    Need(e.Value, JsonValueKind.Object, path);
                    // The cast drops the fraction, so an "int" of 2.7 becomes 2. These values are
                    // the defaults that an animation's event key falls back on.
                    data.Events[e.Name] = new EventData(e.Name, (int)Number(e.Value, "int", path, 0), Number(e.Value, "float", path, 0), Text(e.Value, "string", path) ?? "");
                }
            if (Object(root, "animations", "animations") is { } animations)
                foreach (var a in animations.EnumerateObject()) data.Animations[a.Name] = ReadAnimation(data, a.Name, a.Value, "animations." + a.Name);
            return data;
        }
    }

    private static void ReadBones(SkeletonDefinition data, JsonElement bones)
    {
        // Counts the bones for the error path and also serves as the bone's index; it matches the
        // position in data.Bones because each pass adds exactly one.
        var i = 0;
        foreach (var b in bones.EnumerateArray())
        {
            var path = $"bones[{i}]";
            Need(b, JsonValueKind.Object, path);
            var name = Text(b, "name", path) ?? throw new SkeletonFormatException(path + ".name", "a name is needed");
            // Slots, skins and timelines refer to things by name and FindBone returns the first
            // match, so a second bone of the same name could never be reached.
            if (data.FindBone(name) >= 0) throw new SkeletonFormatException(path + ".name", $"bone \"{name}\" comes twice");
            var parent = -1;
            if (Text(b, "parent", path) is { } parentName)
            {
                // Only bones already added are searched, so a bone naming itself or a later one is
                // refused. Each parent index is therefore lower than its child's, which
                // Skeleton.UpdateWorldTransform needs to finish in a single pass; it also rules
                // out cycles.
                parent = data.FindBone(parentName);
                if (parent < 0) throw new SkeletonFormatException(path + ".parent", $"no bone \"{parentName}\" before this one");
            }
            else if (i > 0) throw new SkeletonFormatException(path + ".parent", "only the first bone may lack a parent");
            // Scale falls back to 1 where the other numbers fall back to 0, since a scale of 0
            // would collapse the bone and all that hangs on it.
            data.Bones.Add(new BoneSetup(i, name, parent, Number(b, "x", path, 0), Number(b, "y", path, 0), Number(b, "rotation", path, 0),
                Number(b, "scaleX", path, 1), Number(b, "scaleY", path, 1), Number(b, "length", path, 0)));
            i++;
        }
        if (i == 0) throw new SkeletonFormatException("bones", "at least one bone is needed");
    }

    private static void ReadSlots(SkeletonDefinition data, JsonElement slots)
    {
        // An absent optional list arrives as an Undefined element, and enumerating that would
        // throw.
        if (slots.ValueKind == JsonValueKind.Undefined) return;
        var i = 0;
        foreach (var s in slots.EnumerateArray())
        {
            var path = $"slots[{i}]";
            Need(s, JsonValueKind.Object, path);
            var name = Text(s, "name", path) ?? throw new SkeletonFormatException(path + ".name", "a name is needed");
            var boneName = Text(s, "bone", path) ?? throw new SkeletonFormatException(path + ".bone", "a bone is needed");
            var bone = data.FindBone(boneName);
            if (bone < 0) throw new SkeletonFormatException(path + ".bone", $"no bone \"{boneName}\"");
            var color = Text(s, "color", path) is { } hex ? ParseColor(hex, path + ".color") : Color.White;
            // The attachment name is not checked here because the skins are read later;
            // Skeleton.Find gives null for a name that neither the skin in use nor the default
            // skin holds.
            data.Slots.Add(new SlotSetup(i, name, bone, color, Text(s, "attachment", path)));
            i++;
        }
    }

    private static void ReadSkins(SkeletonDefinition data, JsonElement skins)
    {
        foreach (var skin in skins.EnumerateObject())
        {
            var path = "skins." + skin.Name;
            Need(skin.Value, JsonValueKind.Object, path);
            // Attachments are filed under the slot's index rather than its name, matching how
            // Skeleton.Find asks for them.
            var made = new Skin(skin.Name);
            foreach (var slot in skin.Value.EnumerateObject())
            {
                var slotPath = path + "." + slot.Name;
                var index = data.FindSlot(slot.Name);
                if (index < 0) throw new SkeletonFormatException(slotPath, $"no slot \"{slot.Name}\"");
                Need(slot.Value, JsonValueKind.Object, slotPath);
                foreach (var att in slot.Value.EnumerateObject())
                {
                    var p = slotPath + "." + att.Name;
                    Need(att.Value, JsonValueKind.Object, p);
                    // Without a "region" the attachment's own name is used, so an attachment
                    // "head" shows the region "head". Width and height fall back to 1 skeleton
                    // unit.
                    made.Add(index, new SkinPicture(att.Name, Text(att.Value, "region", p) ?? att.Name, Number(att.Value, "x", p, 0), Number(att.Value, "y", p, 0),
                        Number(att.Value, "rotation", p, 0), Number(att.Value, "width", p, 1), Number(att.Value, "height", p, 1)));
                }
            }
            // A skin named "default" is the one DefaultSkin returns and Skeleton.Find falls back
            // on.
            data.Skins[skin.Name] = made;
        }
    }

    private static SkeletonAnimation ReadAnimation(SkeletonDefinition data, string name, JsonElement a, string path)
    {
        Need(a, JsonValueKind.Object, path);
        var timelines = new List<Timeline>();
        // Grows to the latest key or event time as the three readers below raise it by reference.
        var duration = 0f;
        if (Object(a, "bones", path + ".bones") is { } bones) ReadBoneTimelines(data, bones, path, timelines, ref duration);
        if (Object(a, "slots", path + ".slots") is { } slots) ReadSlotTimelines(data, slots, path, timelines, ref duration);
        var events = ReadAnimationEvents(data, Array(a, "events", path + ".events", required: false), path, ref duration);
        // A "duration" in the file wins over the measured one, whether longer or shorter. With the
        // last key at 1.2 and an event at 1.5 the result is 1.5, but a stated 2 gives 2.
        return new SkeletonAnimation(name, timelines, events, Number(a, "duration", path, duration));
    }

    private static void ReadBoneTimelines(SkeletonDefinition data, JsonElement bones, string path, List<Timeline> timelines, ref float duration)
    {
        foreach (var bone in bones.EnumerateObject())
        {
            var bp = path + ".bones." + bone.Name;
            var index = data.FindBone(bone.Name);
            if (index < 0) throw new SkeletonFormatException(bp, $"no bone \"{bone.Name}\"");
            Need(bone.Value, JsonValueKind.Object, bp);
            foreach (var channel in bone.Value.EnumerateObject())
            {
                var cp = bp + "." + channel.Name;
                // Each channel is described by its kind, the names of its one or two value fields
                // and their fallbacks, so one lambda can read all three. A null second name means
                // the channel has a single value.
                var (kind, a1, b1, d1, d2) = channel.Name switch
                {
                    "rotate" => (BoneChannel.Rotate, "angle", (string?)null, 0f, 0f),
                    "translate" => (BoneChannel.Translate, "x", "y", 0f, 0f),
                    "scale" => (BoneChannel.Scale, "x", "y", 1f, 1f),
                    _ => throw new SkeletonFormatException(cp, "rotate, translate or scale is needed"),
                };
                // A scale key with only "x": 2 gives (2, 1, 0, 0); a rotate key with "angle": 90
                // gives (90, 0, 0, 0).
                var keys = Keys(channel.Value, cp, (k, kp) => (Number(k, a1, kp, d1), b1 is null ? 0 : Number(k, b1, kp, d2), 0, 0));
                timelines.Add(new BoneMotionTimeline(index, kind, keys));
                // Keys refuses an empty list and falling times, so the last key exists and is the
                // latest.
                duration = Math.Max(duration, keys[^1].Time);
            }
        }
    }

    private static void ReadSlotTimelines(SkeletonDefinition data, JsonElement slots, string path, List<Timeline> timelines, ref float duration)
    {
        foreach (var slot in slots.EnumerateObject())
        {
            var sp = path + ".slots." + slot.Name;
            var index = data.FindSlot(slot.Name);
            if (index < 0) throw new SkeletonFormatException(sp, $"no slot \"{slot.Name}\"");
            Need(slot.Value, JsonValueKind.Object, sp);
            foreach (var channel in slot.Value.EnumerateObject())
            {
                var cp = sp + "." + channel.Name;
                Timeline timeline = channel.Name switch
                {
                    "color" => ReadTintTimeline(index, channel.Value, cp),
                    "attachment" => ReadPictureTimeline(index, channel.Value, cp),
                    _ => throw new SkeletonFormatException(cp, "color or attachment is needed"),
                };
                timelines.Add(timeline);
                duration = Math.Max(duration, timeline.Keys[^1].Time);
            }
        }
    }

    private static SlotTintTimeline ReadTintTimeline(int slot, JsonElement list, string path) =>
        new(slot, Keys(list, path, (k, kp) =>
        {
            // Unlike a slot's setup colour, which falls back to white, a colour key must state its
            // colour.
            var c = ParseColor(Text(k, "color", kp) ?? throw new SkeletonFormatException(kp + ".color", "a colour is needed"), kp + ".color");
            return (c.R, c.G, c.B, c.A);
        }));

    private static PictureTimeline ReadPictureTimeline(int slot, JsonElement list, string path)
    {
        var times = new List<float>();
        var names = new List<string?>();
        // Keys is called for its checks and its walk over the list; the returned array is dropped.
        // The callback runs once per key, after the time order check, so times and names stay the
        // same length and in step. A missing or null "name" is stored as null.
        Keys(list, path, (k, kp) =>
        {
            times.Add(Number(k, "time", kp, 0));
            names.Add(Text(k, "name", kp));
            return (0, 0, 0, 0);
        });
        return new PictureTimeline(slot, times.ToArray(), names.ToArray());
    }

    /// <summary>The animation's events in time order (an undefined list: none).</summary>
    private static List<SkeletonEvent> ReadAnimationEvents(SkeletonDefinition data, JsonElement list, string path, ref float duration)
    {
        var events = new List<SkeletonEvent>();
        if (list.ValueKind != JsonValueKind.Array) return events;
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            // The index is raised inside the path text, so the first event is events[0] and later
            // messages count on from there.
            var ep = $"{path}.events[{i++}]";
            Need(e, JsonValueKind.Object, ep);
            var eventName = Text(e, "name", ep) ?? throw new SkeletonFormatException(ep + ".name", "a name is needed");
            if (!data.Events.TryGetValue(eventName, out var ed)) throw new SkeletonFormatException(ep + ".name", $"no event \"{eventName}\"");
            var time = Number(e, "time", ep, 0);
            // Fields left out take the declared event's values: with a declared int of 3, a key
            // holding only a name and time carries 3.
            events.Add(new SkeletonEvent(time, ed, (int)Number(e, "int", ep, ed.Int), Number(e, "float", ep, ed.Float), Text(e, "string", ep) ?? ed.String));
            duration = Math.Max(duration, time);
        }
        // Events may be listed in any order, unlike timeline keys, so they are sorted here.
        // List.Sort is not stable, so events sharing a time have no promised order among
        // themselves.
        events.Sort((x, y) => x.Time.CompareTo(y.Time));
        return events;
    }

    /// <summary>
    /// Shared by all timelines: checks the list, times and "stepped" flags, and leaves the
    /// channel's own fields to the callback, which gets the key and its path and returns up to four
    /// values.
    /// </summary>
    private static TimelineKey[] Keys(JsonElement list, string path, Func<JsonElement, string, (float, float, float, float)> values)
    {
        Need(list, JsonValueKind.Array, path);
        var keys = new List<TimelineKey>();
        var i = 0;
        foreach (var k in list.EnumerateArray())
        {
            var kp = $"{path}[{i++}]";
            Need(k, JsonValueKind.Object, kp);
            var time = Number(k, "time", kp, 0);
            // Equal times pass: 0, 0.5, 0.5, 1 is accepted, while 0.5 followed by 0.2 is refused.
            if (keys.Count > 0 && time < keys[^1].Time) throw new SkeletonFormatException(kp + ".time", "keys must come in time order");
            var (a, b, c, d) = values(k, kp);
            // A missing flag means false; anything present other than true or false is refused,
            // null included.
            var stepped = k.TryGetProperty("stepped", out var s) && (s.ValueKind == JsonValueKind.True || (s.ValueKind != JsonValueKind.False ? throw new SkeletonFormatException(kp + ".stepped", "true or false is needed") : false));
            keys.Add(new TimelineKey(time, a, b, c, d, stepped));
        }
        // Callers read the last key without checking, so an empty list must not get through.
        if (keys.Count == 0) throw new SkeletonFormatException(path, "at least one key is needed");
        return keys.ToArray();
    }

    private static void Need(JsonElement e, JsonValueKind kind, string path)
    {
        // The message knows only two wordings and calls every kind but Object a list, so a check
        // for another kind needs its own text.
        if (e.ValueKind != kind) throw new SkeletonFormatException(path, $"{(kind == JsonValueKind.Object ? "an object" : "a list")} is needed");
    }

    /// <summary>
    /// Takes the full path of the field itself, as Object does, whereas Number and Text take the
    /// parent's path and add the name. An absent optional list gives an Undefined element; a JSON
    /// null counts as present and is refused.
    /// </summary>
    private static JsonElement Array(JsonElement parent, string name, string path, bool required)
    {
        if (!parent.TryGetProperty(name, out var v))
            return required ? throw new SkeletonFormatException(path, "a list is needed") : default;
        Need(v, JsonValueKind.Array, path);
        return v;
    }

    private static JsonElement? Object(JsonElement parent, string name, string path)
    {
        if (!parent.TryGetProperty(name, out var v)) return null;
        Need(v, JsonValueKind.Object, path);
        return v;
    }

    private static float Number(JsonElement parent, string name, string path, float fallback)
    {
        if (!parent.TryGetProperty(name, out var v)) return fallback;
        // The kind is tested first because GetSingle throws on anything but a number. The finite
        // test refuses numbers too large for a float, such as 1e39.
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw new SkeletonFormatException(path + "." + name, "a number is needed");
        return v.GetSingle();
    }

    private static string? Text(JsonElement parent, string name, string path)
    {
        // A JSON null counts as missing here, while Number refuses it.
        if (!parent.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new SkeletonFormatException(path + "." + name, "a text is needed");
        return v.GetString();
    }

    private static Color ParseColor(string hex, string path)
    {
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new SkeletonFormatException(path, "a colour as RRGGBB or RRGGBBAA is needed");
        // Six digits get a full alpha byte so both forms share one layout: "FF8000" becomes
        // FF8000FF, which gives red 1, green 128/255 (about 0.5), blue 0 and alpha 1.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}

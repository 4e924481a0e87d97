/*
 * Turns the JSON text of a skeleton into lists and lookups that refer to each other by index.
 * Parse opens the document and hands its root to Read, which fills bones, slots, attachments,
 * events and animations in that order. The order matters: slots resolve bone names against the
 * bones already read, and ReadAnimation looks up Bones, Slots and events on the instance. Unknown
 * names are reported through Bad, which puts the skeleton's name in the message. Small helpers
 * decide what a missing or wrongly typed property means.
 */
using System.Globalization;
using System.Text.Json;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Kinet;

/// <summary>A bone of the setup pose: transform relative to its parent bone (degrees for rotation).</summary>
public sealed record KinetBoneData(string Name, int Index, int ParentIndex, float X, float Y, float Rotation, float ScaleX, float ScaleY);

/// <summary>A slot: a place on a bone that shows one attachment (a sprite) at a time, drawn in slot order.</summary>
public sealed record KinetSlotData(string Name, int Index, int BoneIndex, string? Attachment);

/// <summary>A user event declared by the skeleton, with its default values.</summary>
public sealed record KinetEventData(string Name, int Int, float Float, string String);

/// <summary>
/// A skeleton and its animations, read from the engine's small JSON format (bundle asset kind
/// "kinet"; the format is stated in the engine README). Attachments name sprites by asset path.
/// </summary>
public sealed class KinetSkeletonData : EngineObject
{
    /// <summary>
    /// Names are matched by exact case. When the JSON repeats an animation name, the later one
    /// replaces the earlier.
    /// </summary>
    private readonly Dictionary<string, KinetAnimation> animations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, KinetEventData> events = new(StringComparer.Ordinal);

    public IReadOnlyList<KinetBoneData> Bones { get; private set; } = [];

    public IReadOnlyList<KinetSlotData> Slots { get; private set; } = [];

    /// <summary>Attachment name to sprite (null when the sprite was not found: the slot then shows nothing).</summary>
    public IReadOnlyDictionary<string, Sprite?> Attachments { get; private set; } = new Dictionary<string, Sprite?>();

    public IReadOnlyCollection<KinetAnimation> Animations => animations.Values;

    public IReadOnlyCollection<KinetEventData> Events => events.Values;

    /// <summary>
    /// The null check comes first because a dictionary lookup throws on a null key; an unknown name
    /// also gives null.
    /// </summary>
    public KinetAnimation? FindAnimation(string name) => name is null ? null : animations.GetValueOrDefault(name);

    public KinetEventData? FindEvent(string name) => name is null ? null : events.GetValueOrDefault(name);

    /// <summary>
    /// A linear scan over the bones. Read rejects repeated bone names, so at most one can match.
    /// </summary>
    public KinetBoneData? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);

    public KinetSlotData? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// Reads the JSON format. <paramref name="sprites"/> resolves an attachment's sprite path; a
    /// reference to an unknown bone, slot or event is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static KinetSkeletonData Parse(byte[] json, Func<string, Sprite?>? sprites = null, string name = "skeleton")
    {
        JsonDocument doc;
        try
        {
            // Trailing commas and comments are accepted, so hand-edited files load.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Callers see malformed JSON as the same exception type as a bad reference, with the
            // parser's message kept as the inner exception.
            throw new InvalidDataException($"skeleton '{name}': {e.Message}", e);
        }
        // The elements are only valid until the document is disposed, so Read must copy strings
        // and numbers out and keep no JsonElement in the result.
        using (doc)
        {
            // Name has to be set before Read runs, because the error and warning texts use it.
            var data = new KinetSkeletonData { Name = name };
            data.Read(doc.RootElement, sprites);
            return data;
        }
    }

    private void Read(JsonElement root, Func<string, Sprite?>? sprites)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"skeleton '{Name}': the document is not an object");
        var bones = new List<KinetBoneData>();
        foreach (var b in Array(root, "bones"))
        {
            var boneName = Str(b, "name") ?? throw Bad("a bone has no name");
            var parent = Str(b, "parent");
            var parentIndex = -1;
            if (parent is not null)
            {
                // Only bones already read are searched, so a parent must come before its children.
                // This keeps ParentIndex below Index and rules out cycles; a bone naming itself
                // fails here too. With "root" followed by "arm" under it, root gets parent -1 and
                // arm gets index 1 with parent 0.
                parentIndex = bones.FindIndex(x => x.Name == parent);
                if (parentIndex < 0)
                    throw Bad($"bone '{boneName}' names parent '{parent}', which is not listed before it");
            }
            if (bones.Any(x => x.Name == boneName))
                throw Bad($"bone '{boneName}' is listed twice");
            // The count before the add is the new bone's own index. Scale defaults to 1 and the
            // other values to 0, so an omitted property has no effect on the transform.
            bones.Add(new KinetBoneData(boneName, bones.Count, parentIndex, Num(b, "x", 0), Num(b, "y", 0), Num(b, "rotation", 0),
                Num(b, "scaleX", 1), Num(b, "scaleY", 1)));
        }
        // A missing "bones" property, or one that is not an array, reads as an empty list and ends
        // up here.
        if (bones.Count == 0)
            throw Bad("the skeleton has no bones");
        // Published before the animations are read, since ReadAnimation finds its bones through
        // this property.
        Bones = bones;

        var slots = new List<KinetSlotData>();
        foreach (var s in Array(root, "slots"))
        {
            var slotName = Str(s, "name") ?? throw Bad("a slot has no name");
            var bone = Str(s, "bone") ?? throw Bad($"slot '{slotName}' names no bone");
            var boneIndex = bones.FindIndex(x => x.Name == bone);
            if (boneIndex < 0)
                throw Bad($"slot '{slotName}' names unknown bone '{bone}'");
            // The attachment stays null when the slot names none.
            slots.Add(new KinetSlotData(slotName, slots.Count, boneIndex, Str(s, "attachment")));
        }
        Slots = slots;

        var attachments = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        if (root.TryGetProperty("attachments", out var atts) && atts.ValueKind == JsonValueKind.Object)
        {
            foreach (var a in atts.EnumerateObject())
            {
                // A value that is not a string is an error here, whereas Str would treat it as
                // absent.
                var path = a.Value.ValueKind == JsonValueKind.String ? a.Value.GetString()! : throw Bad($"attachment '{a.Name}' is not a sprite path");
                var sprite = sprites?.Invoke(path);
                // Without a resolver each sprite is null by design, so the warning is kept for a
                // resolver that found nothing. The name is stored either way.
                if (sprite is null && sprites is not null)
                    Debug.LogWarning($"skeleton '{Name}': sprite '{path}' of attachment '{a.Name}' not found; the slot shows nothing");
                attachments[a.Name] = sprite;
            }
        }
        Attachments = attachments;

        foreach (var e in Array(root, "events"))
        {
            var eventName = Str(e, "name") ?? throw Bad("an event has no name");
            // The cast drops the fraction, so 2.9 becomes 2. A repeated event name replaces the
            // earlier declaration.
            events[eventName] = new KinetEventData(eventName, (int)Num(e, "int", 0), Num(e, "float", 0), Str(e, "string") ?? "");
        }

        // Read last, because animation keys are checked against the bones, slots and events
        // gathered above.
        if (root.TryGetProperty("animations", out var anims) && anims.ValueKind == JsonValueKind.Object)
            foreach (var a in anims.EnumerateObject())
                animations[a.Name] = ReadAnimation(a.Name, a.Value);
    }

    private KinetAnimation ReadAnimation(string animName, JsonElement a)
    {
        var boneTimelines = new List<KinetBoneTimeline>();
        if (a.TryGetProperty("bones", out var bones) && bones.ValueKind == JsonValueKind.Object)
        {
            foreach (var b in bones.EnumerateObject())
            {
                // The timeline stores the bone's index, not its name, so a name with no bone
                // cannot be carried further and stops the load.
                var bone = Bones.FirstOrDefault(x => x.Name == b.Name) ?? throw Bad($"animation '{animName}' keys unknown bone '{b.Name}'");
                foreach (var channel in b.Value.EnumerateObject())
                {
                    var kind = channel.Name switch
                    {
                        "rotate" => KinetChannel.Rotate,
                        "translate" => KinetChannel.Translate,
                        "scale" => KinetChannel.Scale,
                        _ => throw Bad($"animation '{animName}', bone '{b.Name}': unknown channel '{channel.Name}'"),
                    };
                    var keys = new List<KinetKey>();
                    foreach (var k in ArrayOf(channel.Value))
                    {
                        var time = Num(k, "time", 0);
                        // A rotation uses "value", then "angle", then 0, and leaves the second
                        // component at 0. "angle" is evaluated even when "value" is present, so it
                        // must be a number if given. A missing x or y means 1 for scale and 0 for
                        // translate, the neutral value of each.
                        keys.Add(kind == KinetChannel.Rotate
                            ? new KinetKey(time, Num(k, "value", Num(k, "angle", 0)), 0)
                            : new KinetKey(time, Num(k, "x", kind == KinetChannel.Scale ? 1 : 0), Num(k, "y", kind == KinetChannel.Scale ? 1 : 0)));
                    }
                    // Keys may be listed in any order in the JSON. This sort is not stable, so
                    // keys sharing a time have no guaranteed order.
                    keys.Sort((p, q) => p.Time.CompareTo(q.Time));
                    // An empty channel adds no timeline, so each bone timeline has at least one
                    // key.
                    if (keys.Count > 0)
                        boneTimelines.Add(new KinetBoneTimeline(bone.Index, kind, [.. keys]));
                }
            }
        }
        var slotTimelines = new List<KinetAttachmentTimeline>();
        if (a.TryGetProperty("slots", out var slots) && slots.ValueKind == JsonValueKind.Object)
        {
            foreach (var s in slots.EnumerateObject())
            {
                var slot = Slots.FirstOrDefault(x => x.Name == s.Name) ?? throw Bad($"animation '{animName}' keys unknown slot '{s.Name}'");
                if (!s.Value.TryGetProperty("attachment", out var keys))
                    continue;
                // OrderBy is stable, so keys with equal times keep their order from the JSON. A
                // key without a name string carries null.
                var list = ArrayOf(keys).Select(k => (Time: Num(k, "time", 0), Name: Str(k, "name"))).OrderBy(k => k.Time).ToArray();
                // Times and names become parallel arrays: entry i of one belongs to entry i of the
                // other.
                if (list.Length > 0)
                    slotTimelines.Add(new KinetAttachmentTimeline(slot.Index, list.Select(k => k.Time).ToArray(), list.Select(k => k.Name).ToArray()));
            }
        }
        var eventKeys = new List<KinetEvent>();
        foreach (var e in Array(a, "events"))
        {
            var eventName = Str(e, "name") ?? throw Bad($"animation '{animName}': an event key has no name");
            var data = FindEvent(eventName) ?? throw Bad($"animation '{animName}' fires unknown event '{eventName}'");
            // Values on the key override those of the declaration; whatever the key omits comes
            // from the declared event.
            eventKeys.Add(new KinetEvent(data, Num(e, "time", 0), (int)Num(e, "int", data.Int), Num(e, "float", data.Float), Str(e, "string") ?? data.String));
        }
        eventKeys.Sort((p, q) => p.Time.CompareTo(q.Time));
        // The end is the latest key time of the bones, slots and events together. Bone keys up to
        // 1.2 and an event at 1.5 give 1.5. DefaultIfEmpty makes an animation without keys end at
        // 0, where Max would otherwise throw.
        var end = boneTimelines.SelectMany(t => t.Keys).Select(k => k.Time)
            .Concat(slotTimelines.SelectMany(t => t.Times)).Concat(eventKeys.Select(e => e.Time)).DefaultIfEmpty(0).Max();
        // A stated duration wins over the last key time, even when it is shorter. A negative one
        // is raised to 0 below.
        var duration = a.TryGetProperty("duration", out _) ? Num(a, "duration", end) : end;
        return new KinetAnimation(animName, Math.Max(duration, 0f), [.. boneTimelines], [.. slotTimelines], [.. eventKeys]);
    }

    private InvalidDataException Bad(string message) => new($"skeleton '{Name}': {message}");

    private static IEnumerable<JsonElement> Array(JsonElement obj, string property) =>
        obj.TryGetProperty(property, out var v) ? ArrayOf(v) : [];

    /// <summary>
    /// Anything but an array gives an empty sequence, and elements that are not objects are
    /// dropped, because TryGetProperty throws on them. Bone and slot indices therefore count only
    /// the objects kept.
    /// </summary>
    private static IEnumerable<JsonElement> ArrayOf(JsonElement v) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.Object).ToArray() : [];

    /// <summary>
    /// A value of another kind counts as absent, which leaves the caller to choose between a
    /// default and an error.
    /// </summary>
    private static string? Str(JsonElement obj, string property) =>
        obj.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The fallback applies only when the property is missing; one that is present but null or
    /// otherwise unreadable throws. A number too large for a float, such as 1e40, is rejected by
    /// the finite check. Strings are parsed with the invariant culture, so "1.5" reads the same on
    /// every machine.
    /// </summary>
    private float Num(JsonElement obj, string property, float fallback)
    {
        if (!obj.TryGetProperty(property, out var v))
            return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f))
            return f;
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f))
            return f;
        throw Bad($"'{property}' is not a number");
    }
}

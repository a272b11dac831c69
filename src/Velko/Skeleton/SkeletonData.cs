/*
 * Turns skeleton JSON into checked lists of bones, slots and animations that Skeleton instances
 * are built from. Parse works in the order bones, slots, animations, because each stage resolves
 * names through the index maps filled by the stages before it. After that, parents, slot bones and
 * timeline targets are plain list indices, so the lists must keep their order. Import wraps Parse
 * for asset loading and supplies sprites from the skeleton's own folder. The small readers at the
 * end decide which missing values get a default and which throw.
 */
using System.Globalization;
using System.Text.Json;

namespace Velko.Skeleton;

/// <summary>
/// A skeleton asset (".skel.json"): bones, slots with their image attachments, and animations.
/// <code>
/// {"bones":[{"name":"root"},{"name":"arm","parent":"root","x":10,"y":40,"rotation":0,"scaleX":1,"scaleY":1}],
///  "slots":[{"name":"arm","bone":"arm","attachment":"arm","color":"#FFFFFFFF",
///            "attachments":{"arm":{"image":"arm.png","x":0,"y":0,"rotation":0,"width":20,"height":60}}}],
///  "animations":{"wave":{"bones":{"arm":{"rotate":[{"time":0,"angle":0},{"time":0.5,"angle":40}],
///                                        "translate":[{"time":0,"x":0,"y":0}],"scale":[{"time":0,"x":1,"y":1}]}},
///                        "slots":{"arm":{"attachment":[{"time":0,"name":"arm"}],"color":[{"time":0,"color":"#FFFFFF"}]}}}}}
/// </code>
/// Bones list parents first; image paths are relative to the skeleton file. Rotations are degrees
/// (counter-clockwise), y points up.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    /// <summary>The asset suffix of skeleton files.</summary>
    public const string Suffix = ".skel.json";

    private readonly Dictionary<string, SkeletonAnimation> _animations;

    private SkeletonData(List<BoneData> bones, List<SlotData> slots, Dictionary<string, SkeletonAnimation> animations)
    {
        Bones = bones;
        Slots = slots;
        _animations = animations;
    }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    public IReadOnlyCollection<SkeletonAnimation> Animations => _animations.Values;

    /// <summary>
    /// The lookup is case-sensitive and gives null for an unknown name.
    /// </summary>
    public SkeletonAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <summary>
    /// Reads a skeleton from its JSON text; <paramref name="loadImage"/> gives the sprite of an attachment's image
    /// path (null leaves the attachment without a picture). Faults name the part of the file that is wrong.
    /// </summary>
    public static SkeletonData Parse(string json, Func<string, Sprite?> loadImage, string fileName = "skeleton")
    {
        ArgumentNullException.ThrowIfNull(loadImage);
        using JsonDocument doc = JsonDocument.Parse(json);
        // The document is disposed on return, so the result may hold only values copied out of it,
        // never a JsonElement or a query still to run.
        JsonElement root = doc.RootElement;
        var bones = new List<BoneData>();
        // Maps a name to its position in bones. It holds only the bones read so far, which is what
        // enforces parents before children.
        var boneIndex = new Dictionary<string, int>();
        foreach (JsonElement b in Array(root, "bones", fileName))
        {
            string name = Str(b, "name", $"{fileName}: a bone");
            // -1 means a root. A "parent" that is absent or not a string leaves it so.
            int parent = -1;
            if (b.TryGetProperty("parent", out JsonElement p) && p.ValueKind == JsonValueKind.String)
            {
                if (!boneIndex.TryGetValue(p.GetString()!, out parent))
                    throw new FormatException($"{fileName}: bone '{name}' names parent '{p.GetString()}', which is not listed before it.");
            }
            // Runs after the parent lookup, so a bone that names itself as parent is refused. The
            // count before the Add is the index this bone will have: with root then arm, root gets
            // 0, arm gets 1 and arm's parent is 0.
            if (!boneIndex.TryAdd(name, bones.Count))
                throw new FormatException($"{fileName}: bone '{name}' is listed twice.");
            bones.Add(new BoneData(name, parent, Num(b, "x", 0f), Num(b, "y", 0f), Num(b, "rotation", 0f), Num(b, "scaleX", 1f), Num(b, "scaleY", 1f)));
        }
        var slots = new List<SlotData>();
        var slotIndex = new Dictionary<string, int>();
        foreach (JsonElement s in Array(root, "slots", fileName))
        {
            string name = Str(s, "name", $"{fileName}: a slot");
            string boneName = Str(s, "bone", $"{fileName}: slot '{name}'");
            if (!boneIndex.TryGetValue(boneName, out int bone))
                throw new FormatException($"{fileName}: slot '{name}' hangs on bone '{boneName}', which does not exist.");
            var attachments = new Dictionary<string, SkeletonAttachment>();
            if (s.TryGetProperty("attachments", out JsonElement atts))
            {
                foreach (JsonProperty a in atts.EnumerateObject())
                {
                    JsonElement v = a.Value;
                    // Without an "image" property, the attachment "arm" loads "arm.png".
                    string image = v.TryGetProperty("image", out JsonElement img) ? img.GetString() ?? "" : a.Name + ".png";
                    Sprite? sprite = loadImage(image);
                    // Width and height fall back separately: a 40x60 sprite with only "width": 20
                    // given becomes 20x60. With neither a number nor a sprite the size is 0.
                    float w = Num(v, "width", sprite?.Rect.Width ?? 0f), h = Num(v, "height", sprite?.Rect.Height ?? 0f);
                    attachments[a.Name] = new SkeletonAttachment(a.Name, sprite, Num(v, "x", 0f), Num(v, "y", 0f), Num(v, "rotation", 0f), w, h);
                }
            }
            string? setup = s.TryGetProperty("attachment", out JsonElement at) ? at.GetString() : null;
            // Slot.CurrentAttachment gives null for an unknown name, so without this check a
            // misspelt one would just show nothing. A null setup is allowed and shows nothing.
            if (setup is not null && !attachments.ContainsKey(setup))
                throw new FormatException($"{fileName}: slot '{name}' shows attachment '{setup}', which it does not list.");
            // Taken before the Add, so the number is this slot's own position, which slot
            // timelines later use to index Skeleton.Slots.
            slotIndex[name] = slots.Count;
            slots.Add(new SlotData(name, bone, setup, s.TryGetProperty("color", out JsonElement c) ? ColorOf(c) : Color.White, attachments));
        }
        var animations = new Dictionary<string, SkeletonAnimation>();
        // Animations may be absent, unlike the bones and slots lists.
        if (root.TryGetProperty("animations", out JsonElement anims))
        {
            foreach (JsonProperty a in anims.EnumerateObject())
                animations[a.Name] = ParseAnimation(a.Name, a.Value, boneIndex, slotIndex, slots, $"{fileName}: animation '{a.Name}'");
        }
        return new SkeletonData(bones, slots, animations);
    }

    /// <summary>The asset importer: images resolve through the same bundle, beside the skeleton file.</summary>
    internal static ImportedAsset Import(string assetPath, byte[] bytes, IAssetSource source)
    {
        // Keeps the trailing slash, so "ui/hero.skel.json" gives "ui/" and the image "arm.png"
        // loads as "ui/arm.png".
        string dir = assetPath.Contains('/') ? assetPath[..(assetPath.LastIndexOf('/') + 1)] : "";
        SkeletonData data = Parse(System.Text.Encoding.UTF8.GetString(bytes),
            image => source.LoadAsset(dir + image, typeof(Sprite)) as Sprite, assetPath);
        data.Name = AssetKinds.StripExtension(Path.GetFileName(assetPath));
        return new ImportedAsset(data);
    }

    /// <summary>
    /// Makes one timeline per keyed property of a bone or slot, with the target's name resolved to
    /// its index. The slots list serves only to check attachment names; where prefixes the fault
    /// messages.
    /// </summary>
    private static SkeletonAnimation ParseAnimation(string name, JsonElement a, Dictionary<string, int> boneIndex,
        Dictionary<string, int> slotIndex, List<SlotData> slots, string where)
    {
        var boneTimelines = new List<BoneTimeline>();
        if (a.TryGetProperty("bones", out JsonElement bones))
        {
            foreach (JsonProperty b in bones.EnumerateObject())
            {
                if (!boneIndex.TryGetValue(b.Name, out int bone))
                    throw new FormatException($"{where} keys bone '{b.Name}', which does not exist.");
                foreach (JsonProperty tl in b.Value.EnumerateObject())
                {
                    // Unknown timeline names throw instead of being skipped, so a typing mistake
                    // shows at load.
                    BoneTimelineKind kind = tl.Name switch
                    {
                        "rotate" => BoneTimelineKind.Rotate,
                        "translate" => BoneTimelineKind.Translate,
                        "scale" => BoneTimelineKind.Scale,
                        _ => throw new FormatException($"{where}: bone '{b.Name}' has timeline '{tl.Name}'; bones key rotate, translate and scale."),
                    };
                    JsonElement[] keys = Keys(tl.Value, $"{where}: bone '{b.Name}' {tl.Name}");
                    // Scale keys multiply the setup scale, so a missing axis must be 1; the other
                    // kinds add to the setup, so it is 0. A scale key with only "x": 2 reads as
                    // (2, 1).
                    float def = kind == BoneTimelineKind.Scale ? 1f : 0f;
                    // The three arrays run in parallel, one entry per key. A rotation puts its
                    // angle in the first value array and zeros in the second, as
                    // SkeletonAnimation.Apply reads only x for it.
                    boneTimelines.Add(new BoneTimeline(bone, kind,
                        [.. keys.Select(k => Num(k, "time", 0f))],
                        [.. keys.Select(k => kind == BoneTimelineKind.Rotate ? Num(k, "angle", 0f) : Num(k, "x", def))],
                        [.. keys.Select(k => kind == BoneTimelineKind.Rotate ? 0f : Num(k, "y", def))]));
                }
            }
        }
        var slotTimelines = new List<SlotTimeline>();
        if (a.TryGetProperty("slots", out JsonElement slotsEl))
        {
            foreach (JsonProperty s in slotsEl.EnumerateObject())
            {
                if (!slotIndex.TryGetValue(s.Name, out int slot))
                    throw new FormatException($"{where} keys slot '{s.Name}', which does not exist.");
                foreach (JsonProperty tl in s.Value.EnumerateObject())
                {
                    JsonElement[] keys = Keys(tl.Value, $"{where}: slot '{s.Name}' {tl.Name}");
                    float[] times = [.. keys.Select(k => Num(k, "time", 0f))];
                    if (tl.Name == "attachment")
                    {
                        // A key without a name becomes null, which hides the slot from that time
                        // on.
                        string?[] names = [.. keys.Select(k => k.TryGetProperty("name", out JsonElement n) ? n.GetString() : null)];
                        foreach (string? n in names)
                        {
                            if (n is not null && !slots[slot].Attachments.ContainsKey(n))
                                throw new FormatException($"{where}: slot '{s.Name}' switches to attachment '{n}', which it does not list.");
                        }
                        // Just one of names and colours may be set, since Apply chooses its branch
                        // by whether Attachments is null.
                        slotTimelines.Add(new SlotTimeline(slot, times, names, null));
                    }
                    else if (tl.Name == "color")
                    {
                        slotTimelines.Add(new SlotTimeline(slot, times, null,
                            [.. keys.Select(k => k.TryGetProperty("color", out JsonElement c) ? ColorOf(c) : Color.White)]));
                    }
                    else
                    {
                        throw new FormatException($"{where}: slot '{s.Name}' has timeline '{tl.Name}'; slots key attachment and color.");
                    }
                }
            }
        }
        return new SkeletonAnimation(name, boneTimelines, slotTimelines);
    }

    /// <summary>
    /// Guarantees at least one key and times that never fall. SkeletonAnimation reads the last time
    /// and ColorAt the first colour without checking, and KeyAt stops at the first later key.
    /// </summary>
    private static JsonElement[] Keys(JsonElement list, string where)
    {
        JsonElement[] keys = list.ValueKind == JsonValueKind.Array ? [.. list.EnumerateArray()] : [];
        if (keys.Length == 0)
            throw new FormatException($"{where} has no keys.");
        for (int i = 1; i < keys.Length; i++)
        {
            // Equal times pass and make a jump: with 0, 0.5, 0.5, KeyAt(0.5) gives index 2. A
            // missing time counts as 0, so it fails after a positive one.
            if (Num(keys[i], "time", 0f) < Num(keys[i - 1], "time", 0f))
                throw new FormatException($"{where}: key times must not go backwards.");
        }
        return keys;
    }

    /// <summary>
    /// An empty list is accepted; one that is absent or not an array throws.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement root, string name, string fileName) =>
        root.TryGetProperty(name, out JsonElement list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray()
            : throw new FormatException($"{fileName}: the list \"{name}\" is missing.");

    private static string Str(JsonElement e, string name, string where) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new FormatException($"{where} has no \"{name}\".");

    /// <summary>
    /// A value of another type, such as the string "10", also gives the fallback and raises no
    /// fault.
    /// </summary>
    private static float Num(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// The length is checked without the leading #, and digits that are not hexadecimal make
    /// byte.Parse throw a FormatException as well.
    /// </summary>
    private static Color ColorOf(JsonElement v)
    {
        string s = (v.GetString() ?? "").TrimStart('#');
        if (s.Length is not (6 or 8))
            throw new FormatException($"a colour is #RRGGBB or #RRGGBBAA, got '{v.GetString()}'.");
        // The index counts characters, two per channel. For "#FF8000", At(0) is 255, At(2) is 128
        // and At(4) is 0, giving about (1, 0.502, 0) with alpha 1.
        byte At(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(At(0) / 255f, At(2) / 255f, At(4) / 255f, s.Length == 8 ? At(6) / 255f : 1f);
    }

    /// <summary>
    /// Makes no call on the attachments' sprites, which came from loadImage.
    /// </summary>
    internal override void DestroyNow() => MarkDestroyed();
}

/*
 * Converts skeletons between JSON text and SkeletonData. Load passes the file's text to Read,
 * which parses it and gives the root element to a Reader made for that one call. The reader fills
 * its _data section by section (atlas, bones, slots, skins, clips), because later sections look
 * names up in earlier ones and keep list indexes in their place. The first problem found ends the
 * read with a SkeletonFormatException, so a partly filled skeleton is not returned. Write goes the
 * other way: it turns indexes back into names and leaves out values equal to the reader's
 * defaults, so a default has to change on both sides together.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brackenfall.Engine.Animation;

/// <summary>A skeleton file that cannot be used, with the file and the field at fault.</summary>
public sealed class SkeletonFormatException(string file, string field, string problem)
    : Exception($"{file}: field {field}: {problem}")
{
    /// <summary>
    /// The name handed to Read, which for Load is the path it opened.
    /// </summary>
    public string File { get; } = file;

    /// <summary>The JSON path of the field, such as "$.bones[3].parent".</summary>
    public string Field { get; } = field;

    /// <summary>
    /// The fault alone, without file or field; Message joins all three for display.
    /// </summary>
    public string Problem { get; } = problem;
}

/// <summary>
/// Reads and writes our skeleton files: one JSON object with the skeleton's name, its atlas
/// (size, one image per colourway, named regions as [x, y, width, height] in pixels), bones
/// (parents first), slots in draw order, skins (attachments by slot and name) and clips. A clip key
/// is an array: [time, value...] with an optional last "stepped"; colours are "#RRGGBBAA" strings.
/// Units are world units and degrees; times are seconds.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// Has two dots, so Path.GetExtension on such a file name gives only ".json"; compare with
    /// EndsWith instead. Load does not test for it.
    /// </summary>
    public const string FileExtension = ".skeleton.json";

    /// <summary>
    /// The path doubles as the name used in errors. Failures to open or read the file come out as
    /// the usual I/O exceptions; only faults in the content become SkeletonFormatException.
    /// </summary>
    public static SkeletonData Load(string path) => Read(File.ReadAllText(path), path);

    /// <summary>Reads a skeleton from text; <paramref name="file"/> names it in errors.</summary>
    public static SkeletonData Read(string text, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            // There is no element to point at when parsing fails, so the field is the root "$" and
            // the parser's own message carries the position.
            throw new SkeletonFormatException(file, "$", "not JSON (" + e.Message + ")");
        }
        // JsonElement values are views into the document and stop working once it is disposed. The
        // reader therefore has to finish its work inside this using, and keeps only strings,
        // numbers and indexes taken out of the elements.
        using (doc) return new Reader(file).Skeleton(doc.RootElement);
    }

    /// <summary>
    /// Walks the element tree, with each method receiving the JSON path of its element so that a
    /// fault can name the exact field. An unknown name or a wrong type is thrown at once instead of
    /// being collected.
    /// </summary>
    private sealed class Reader(string file)
    {
        /// <summary>
        /// Null until Skeleton assigns it. The section methods look names up here and add to it, so
        /// they can run only from within Skeleton.
        /// </summary>
        private SkeletonData _data = null!;

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "throw Fault(...)"
        /// inside ?: and switch expressions and the compiler knows that the path ends there.
        /// </summary>
        private SkeletonFormatException Fault(string path, string problem) => new(file, path, problem);

        /// <summary>
        /// Reads the sections in dependency order, whatever order the file has them in: attachments
        /// need regions and slots, slots need bones, and clips need bones, slots and skins. Moving
        /// a section ahead of one it depends on would make valid names look unknown. Only
        /// "skeleton" and "bones" are required.
        /// </summary>
        public SkeletonData Skeleton(JsonElement root)
        {
            Expect(root, JsonValueKind.Object, "$");
            Only(root, "$", "skeleton", "atlas", "bones", "slots", "skins", "clips");
            _data = new SkeletonData(String(Required(root, "$", "skeleton"), "$.skeleton"));
            // Without an atlas there are no regions to find, so an attachment of type "region"
            // then faults while rectangles and ellipses still load.
            if (root.TryGetProperty("atlas", out var atlas)) Atlas(atlas, "$.atlas");
            var bones = Required(root, "$", "bones");
            Expect(bones, JsonValueKind.Array, "$.bones");
            var i = 0;
            foreach (var b in bones.EnumerateArray()) Bone(b, $"$.bones[{i++}]");
            if (_data.Bones.Count == 0) throw Fault("$.bones", "a skeleton needs at least one bone");
            if (root.TryGetProperty("slots", out var slots))
            {
                Expect(slots, JsonValueKind.Array, "$.slots");
                i = 0;
                foreach (var s in slots.EnumerateArray()) Slot(s, $"$.slots[{i++}]");
            }
            if (root.TryGetProperty("skins", out var skins))
            {
                Expect(skins, JsonValueKind.Object, "$.skins");
                foreach (var s in skins.EnumerateObject()) SkinOf(s.Name, s.Value, $"$.skins.{s.Name}");
            }
            // A slot's starting attachment can be checked only now, because slots are read before
            // the skins that define attachments. It has to exist in the default skin; being in
            // another skin is not enough.
            for (var k = 0; k < _data.Slots.Count; k++)
                if (_data.Slots[k].Attachment is { } name && _data.DefaultSkin.Get(k, name) == null)
                    throw Fault($"$.slots[{k}].attachment", $"the default skin has no attachment \"{name}\" for slot \"{_data.Slots[k].Name}\"");
            if (root.TryGetProperty("clips", out var clips))
            {
                Expect(clips, JsonValueKind.Object, "$.clips");
                foreach (var c in clips.EnumerateObject()) ClipOf(c.Name, c.Value, $"$.clips[\"{c.Name}\"]");
            }
            return _data;
        }

        /// <summary>
        /// Reads the size first, since each region is checked against it.
        /// </summary>
        private void Atlas(JsonElement e, string path)
        {
            Expect(e, JsonValueKind.Object, path);
            Only(e, path, "width", "height", "images", "regions");
            _data.AtlasWidth = PositiveInt(Required(e, path, "width"), path + ".width");
            _data.AtlasHeight = PositiveInt(Required(e, path, "height"), path + ".height");
            if (e.TryGetProperty("images", out var images))
            {
                Expect(images, JsonValueKind.Object, path + ".images");
                foreach (var p in images.EnumerateObject())
                {
                    var image = String(p.Value, $"{path}.images.{p.Name}");
                    // Compares whole path segments, split on both kinds of slash whatever the
                    // platform. "../hero.png" and "art\..\hero.png" are refused, the second even
                    // though it would resolve inside the folder, while "hero..v2.png" passes
                    // because no segment is exactly "..".
                    if (Path.IsPathRooted(image) || image.Split('/', '\\').Contains(".."))
                        throw Fault($"{path}.images.{p.Name}", $"\"{image}\" must be a path inside the skeleton's folder");
                    // Assignment by key, so if a colourway is listed twice the later image wins;
                    // regions, by contrast, fault on a repeat.
                    _data.Images[p.Name] = image;
                }
            }
            if (!e.TryGetProperty("regions", out var regions)) return;
            Expect(regions, JsonValueKind.Object, path + ".regions");
            foreach (var r in regions.EnumerateObject())
            {
                var at = $"{path}.regions.{r.Name}";
                Expect(r.Value, JsonValueKind.Array, at);
                if (r.Value.GetArrayLength() != 4) throw Fault(at, "a region is [x, y, width, height]");
                var v = new int[4];
                for (var k = 0; k < 4; k++) v[k] = Int(r.Value[k], $"{at}[{k}]");
                // The far edge may touch the atlas edge. In an atlas 64 wide, x 48 with width 16
                // ends at 64 and fits; width 17 ends at 65 and faults. An empty region, with width
                // or height 0, is refused.
                if (v[0] < 0 || v[1] < 0 || v[2] <= 0 || v[3] <= 0 || v[0] + v[2] > _data.AtlasWidth || v[1] + v[3] > _data.AtlasHeight)
                    throw Fault(at, $"[{v[0]}, {v[1]}, {v[2]}, {v[3]}] is not inside the {_data.AtlasWidth}x{_data.AtlasHeight} atlas");
                // Enumerating a JSON object yields repeated keys one by one, so a duplicate name
                // reaches this check instead of being merged by the parser.
                if (_data.RegionIndex(r.Name) >= 0) throw Fault(at, $"region \"{r.Name}\" is defined twice");
                _data.AddRegion(new AtlasRegion(r.Name, v[0], v[1], v[2], v[3]));
            }
        }

        /// <summary>
        /// Adds one bone and keeps the tree well formed: one root, at index 0, and every parent
        /// index lower than its child's. Code that walks the list from the front therefore meets a
        /// parent before its children.
        /// </summary>
        private void Bone(JsonElement e, string path)
        {
            Expect(e, JsonValueKind.Object, path);
            Only(e, path, "name", "parent", "length", "x", "y", "rotation", "scale_x", "scale_y");
            var name = String(Required(e, path, "name"), path + ".name");
            if (_data.BoneIndex(name) >= 0) throw Fault(path + ".name", $"bone \"{name}\" is defined twice");
            var parent = -1;
            // An explicit null counts as no parent, the same as leaving the field out.
            if (e.TryGetProperty("parent", out var p) && p.ValueKind != JsonValueKind.Null)
            {
                var parentName = String(p, path + ".parent");
                // This bone is not added until the end of the method, so the lookup sees only
                // earlier bones. A bone that names itself or a later bone gets -1 and faults,
                // which also rules out cycles. A first bone that names any parent faults the same
                // way.
                parent = _data.BoneIndex(parentName);
                if (parent < 0) throw Fault(path + ".parent", $"no bone \"{parentName}\" comes before this one");
            }
            else if (_data.Bones.Count > 0) throw Fault(path + ".parent", "only the first bone is a root; every other bone names its parent");
            // Fields left out give an unmoved, unrotated bone of length 0 and scale 1. Write skips
            // exactly these values, so the fallbacks here and there have to agree.
            _data.AddBone(name, parent, Float(e, path, "length", 0f), Float(e, path, "x", 0f), Float(e, path, "y", 0f),
                Float(e, path, "rotation", 0f), Float(e, path, "scale_x", 1f), Float(e, path, "scale_y", 1f));
        }

        /// <summary>
        /// Adds one slot; its position in the array becomes its index, which is what skins,
        /// timelines and draw orders refer to.
        /// </summary>
        private void Slot(JsonElement e, string path)
        {
            Expect(e, JsonValueKind.Object, path);
            Only(e, path, "name", "bone", "color", "attachment");
            var name = String(Required(e, path, "name"), path + ".name");
            if (_data.SlotIndex(name) >= 0) throw Fault(path + ".name", $"slot \"{name}\" is defined twice");
            var bone = BoneNamed(Required(e, path, "bone"), path + ".bone");
            var color = e.TryGetProperty("color", out var c) ? ColorOf(c, path + ".color") : Color.White;
            // Takes only the name here; Skeleton checks that the attachment exists once the skins
            // are read. Null and a missing field both mean that the slot starts with nothing
            // attached.
            string? attachment = e.TryGetProperty("attachment", out var a) && a.ValueKind != JsonValueKind.Null ? String(a, path + ".attachment") : null;
            _data.AddSlot(name, bone, attachment, color);
        }

        private void SkinOf(string name, JsonElement e, string path)
        {
            Expect(e, JsonValueKind.Object, path);
            // The default skin already belongs to the skeleton data, so its entries go into that
            // object instead of a new skin. A skin key that appears twice adds to the skin made
            // the first time.
            var skin = name == SkeletonData.DefaultSkinName ? _data.DefaultSkin : _data.FindSkin(name) ?? _data.AddSkin(name);
            foreach (var s in e.EnumerateObject())
            {
                var slotPath = $"{path}.{s.Name}";
                var slot = _data.SlotIndex(s.Name);
                if (slot < 0) throw Fault(slotPath, $"no slot \"{s.Name}\"");
                Expect(s.Value, JsonValueKind.Object, slotPath);
                foreach (var a in s.Value.EnumerateObject()) skin.Set(slot, AttachmentOf(a.Name, a.Value, $"{slotPath}.{a.Name}"));
            }
        }

        /// <summary>
        /// Builds one attachment from its fields. The type falls back to "region" and the region
        /// name to the attachment's own name, so an entry such as "head": {"width": 2, "height": 3}
        /// draws on atlas region "head".
        /// </summary>
        private Attachment AttachmentOf(string name, JsonElement e, string path)
        {
            Expect(e, JsonValueKind.Object, path);
            Only(e, path, "type", "region", "x", "y", "rotation", "width", "height", "color");
            var type = e.TryGetProperty("type", out var t) ? String(t, path + ".type") : "region";
            var kind = type switch
            {
                "region" => AttachmentKind.Region,
                "rectangle" => AttachmentKind.Rectangle,
                "ellipse" => AttachmentKind.Ellipse,
                _ => throw Fault(path + ".type", $"\"{type}\" is not an attachment type (region, rectangle, ellipse)"),
            };
            // Stays -1 for rectangles and ellipses; a region attachment leaves the block below
            // with a valid index or faults.
            var region = -1;
            if (kind == AttachmentKind.Region)
            {
                var regionName = e.TryGetProperty("region", out var r) ? String(r, path + ".region") : name;
                region = _data.RegionIndex(regionName);
                if (region < 0) throw Fault(path + ".region", $"the atlas has no region \"{regionName}\"");
            }
            var width = Float(e, path, "width", 1f);
            var height = Float(e, path, "height", 1f);
            // Zero is refused as well as negative sizes. The fallback of 1 passes, so a missing
            // size is not an error.
            if (width <= 0f) throw Fault(path + ".width", "must be above 0");
            if (height <= 0f) throw Fault(path + ".height", "must be above 0");
            return new Attachment(name, kind)
            {
                Region = region, X = Float(e, path, "x", 0f), Y = Float(e, path, "y", 0f), Rotation = Float(e, path, "rotation", 0f),
                Width = width, Height = height, Color = e.TryGetProperty("color", out var c) ? ColorOf(c, path + ".color") : Color.White,
            };
        }

        /// <summary>
        /// Builds a whole clip and adds it last. Every key time is checked against the duration, so
        /// that is read before any timeline.
        /// </summary>
        private void ClipOf(string name, JsonElement e, string path)
        {
            Expect(e, JsonValueKind.Object, path);
            Only(e, path, "duration", "bones", "slots", "draw_order", "events");
            // NaN marks a missing duration. NaN >= 0 is false, so the negated test below catches a
            // missing and a negative duration with one message; writing it as "duration < 0" would
            // let NaN through. A duration of 0 is allowed, and then every key has to be at time 0.
            var duration = Float(e, path, "duration", float.NaN);
            if (!(duration >= 0f) || float.IsInfinity(duration)) throw Fault(path + ".duration", "a clip needs a duration of 0 or more seconds");
            if (_data.FindClip(name) != null) throw Fault(path, $"clip \"{name}\" is defined twice");
            var clip = new Clip(name, duration);
            if (e.TryGetProperty("bones", out var bones))
            {
                Expect(bones, JsonValueKind.Object, path + ".bones");
                foreach (var b in bones.EnumerateObject())
                {
                    var at = $"{path}.bones.{b.Name}";
                    var bone = _data.BoneIndex(b.Name);
                    if (bone < 0) throw Fault(at, $"no bone \"{b.Name}\"");
                    Expect(b.Value, JsonValueKind.Object, at);
                    foreach (var line in b.Value.EnumerateObject())
                    {
                        var kind = line.Name switch
                        {
                            "rotate" => TimelineKind.Rotate,
                            "translate" => TimelineKind.Translate,
                            "scale" => TimelineKind.Scale,
                            _ => throw Fault($"{at}.{line.Name}", "a bone timeline is rotate, translate or scale"),
                        };
                        // Bone and colour timelines share one flat list. The kind tells what the
                        // target index means: a bone for rotate, translate and scale, a slot for
                        // colour.
                        clip.Timelines.Add(Keys(kind, bone, line.Value, $"{at}.{line.Name}", duration));
                    }
                }
            }
            if (e.TryGetProperty("slots", out var slots))
            {
                Expect(slots, JsonValueKind.Object, path + ".slots");
                foreach (var s in slots.EnumerateObject())
                {
                    var at = $"{path}.slots.{s.Name}";
                    var slot = _data.SlotIndex(s.Name);
                    if (slot < 0) throw Fault(at, $"no slot \"{s.Name}\"");
                    Expect(s.Value, JsonValueKind.Object, at);
                    foreach (var line in s.Value.EnumerateObject())
                    {
                        if (line.Name == "color") clip.Timelines.Add(Keys(TimelineKind.Color, slot, line.Value, at + ".color", duration));
                        else if (line.Name == "attachment") clip.Attachments.Add(AttachmentKeys(slot, line.Value, at + ".attachment", duration));
                        else throw Fault($"{at}.{line.Name}", "a slot timeline is color or attachment");
                    }
                }
            }
            if (e.TryGetProperty("draw_order", out var order)) clip.DrawOrder = DrawOrderKeys(order, path + ".draw_order", duration);
            if (e.TryGetProperty("events", out var events))
            {
                Expect(events, JsonValueKind.Array, path + ".events");
                var i = 0;
                // Starting at 0 lets the first key have any time from 0 upwards, since negative
                // times are refused anyway.
                var last = 0f;
                foreach (var ev in events.EnumerateArray())
                {
                    var at = $"{path}.events[{i++}]";
                    Expect(ev, JsonValueKind.Array, at);
                    if (ev.GetArrayLength() != 2) throw Fault(at, "an event is [time, name]");
                    // Two events may share a time; only going backwards is a fault.
                    var time = KeyTime(ev[0], at + "[0]", duration, last);
                    last = time;
                    clip.Events.Add(new ClipEvent(time, String(ev[1], at + "[1]")));
                }
            }
            _data.AddClip(clip);
        }

        /// <summary>
        /// Reads a rotate, translate, scale or colour timeline into parallel arrays. Times and
        /// curves have one entry per key, while values holds width floats per key end to end: with
        /// width 2, key 1 is at values[2] and values[3].
        /// </summary>
        private KeyTimeline Keys(TimelineKind kind, int target, JsonElement e, string path, float duration)
        {
            Expect(e, JsonValueKind.Array, path);
            var n = e.GetArrayLength();
            if (n == 0) throw Fault(path, "a timeline needs at least one key");
            var width = KeyTimeline.WidthOf(kind);
            var times = new float[n];
            var values = new float[n * width];
            var curves = new KeyCurve[n];
            var last = 0f;
            for (var i = 0; i < n; i++)
            {
                var key = e[i];
                var at = $"{path}[{i}]";
                Expect(key, JsonValueKind.Array, at);
                var count = key.GetArrayLength();
                // A colour is one string in the file but four floats in memory, so the length of
                // its JSON key is counted apart from width.
                var valueCount = kind == TimelineKind.Color ? 1 : width;
                // The extra last element is what makes a key stepped. With two values, [0.5, 10,
                // 20] has 3 elements and is linear, and [0.5, 10, 20, "stepped"] has 4 and is
                // stepped. A colour key [0, "#ff0000ff"] also ends in a string, but has only 2
                // elements, so the colour is not taken for a curve name.
                var stepped = count == valueCount + 2 && key[count - 1].ValueKind == JsonValueKind.String;
                // Also catches a key of the stepped length whose last element is not a string,
                // since stepped is false for it.
                if (count != valueCount + 1 && !stepped)
                    throw Fault(at, $"a {kind.ToString().ToLowerInvariant()} key is [time, {(kind == TimelineKind.Color ? "\"#RRGGBBAA\"" : width == 1 ? "value" : "x, y")}] with an optional \"stepped\"");
                // The length and type are right by now, so any other word gets its own message
                // about curve names.
                if (stepped && key[count - 1].GetString() != "stepped") throw Fault($"{at}[{count - 1}]", $"\"{key[count - 1].GetString()}\" is not a curve (\"stepped\", or nothing for linear)");
                times[i] = last = KeyTime(key[0], at + "[0]", duration, last);
                curves[i] = stepped ? KeyCurve.Stepped : KeyCurve.Linear;
                if (kind == TimelineKind.Color)
                {
                    var c = ColorOf(key[1], at + "[1]");
                    (values[i * 4], values[i * 4 + 1], values[i * 4 + 2], values[i * 4 + 3]) = (c.R, c.G, c.B, c.A);
                }
                else
                    for (var k = 0; k < width; k++) values[i * width + k] = Number(key[k + 1], $"{at}[{k + 1}]");
            }
            return new KeyTimeline(kind, target, times, values, curves);
        }

        /// <summary>
        /// Reads the keys that swap a slot's attachment over time; a null name is kept as null, for
        /// nothing shown.
        /// </summary>
        private AttachmentTimeline AttachmentKeys(int slot, JsonElement e, string path, float duration)
        {
            Expect(e, JsonValueKind.Array, path);
            var n = e.GetArrayLength();
            if (n == 0) throw Fault(path, "a timeline needs at least one key");
            var times = new float[n];
            var names = new string?[n];
            var last = 0f;
            for (var i = 0; i < n; i++)
            {
                var at = $"{path}[{i}]";
                Expect(e[i], JsonValueKind.Array, at);
                if (e[i].GetArrayLength() != 2) throw Fault(at, "an attachment key is [time, name or null]");
                times[i] = last = KeyTime(e[i][0], at + "[0]", duration, last);
                names[i] = e[i][1].ValueKind == JsonValueKind.Null ? null : String(e[i][1], at + "[1]");
                // The name may come from any skin, since the clip does not know which one will be
                // worn. This is looser than the check on a slot's starting attachment, which looks
                // in the default skin alone.
                if (names[i] is { } name && _data.DefaultSkin.Get(slot, name) == null && _data.Skins.All(s => s.Get(slot, name) == null))
                    throw Fault(at + "[1]", $"no skin has an attachment \"{name}\" for slot \"{_data.Slots[slot].Name}\"");
            }
            return new AttachmentTimeline(slot, times, names);
        }

        /// <summary>
        /// Reads keys that each hold either a full ordering of the slots, as indexes, or null.
        /// </summary>
        private DrawOrderTimeline DrawOrderKeys(JsonElement e, string path, float duration)
        {
            Expect(e, JsonValueKind.Array, path);
            var n = e.GetArrayLength();
            if (n == 0) throw Fault(path, "a timeline needs at least one key");
            var times = new float[n];
            var orders = new int[]?[n];
            var last = 0f;
            for (var i = 0; i < n; i++)
            {
                var at = $"{path}[{i}]";
                Expect(e[i], JsonValueKind.Array, at);
                if (e[i].GetArrayLength() != 2) throw Fault(at, "a draw-order key is [time, [slot names] or null]");
                times[i] = last = KeyTime(e[i][0], at + "[0]", duration, last);
                var list = e[i][1];
                // The time is already stored and orders[i] is left null, so a null key still
                // counts as a key and Write puts it out as null again.
                if (list.ValueKind == JsonValueKind.Null) continue;
                Expect(list, JsonValueKind.Array, at + "[1]");
                // The right length, only known names and no repeats together make the list a
                // permutation, so no slot can be missing. With slots a, b, c at indexes 0, 1, 2,
                // ["c", "a", "b"] becomes [2, 0, 1].
                if (list.GetArrayLength() != _data.Slots.Count) throw Fault(at + "[1]", $"a draw order names all {_data.Slots.Count} slots once");
                var order = new int[_data.Slots.Count];
                var seen = new bool[_data.Slots.Count];
                for (var k = 0; k < order.Length; k++)
                {
                    var slotName = String(list[k], $"{at}[1][{k}]");
                    var slot = _data.SlotIndex(slotName);
                    if (slot < 0) throw Fault($"{at}[1][{k}]", $"no slot \"{slotName}\"");
                    if (seen[slot]) throw Fault($"{at}[1][{k}]", $"slot \"{slotName}\" comes twice");
                    seen[slot] = true;
                    order[k] = slot;
                }
                orders[i] = order;
            }
            return new DrawOrderTimeline(times, orders);
        }

        /// <summary>
        /// Checks a key's time and returns it; callers pass the result back in as previous for the
        /// next key. Both ends of the clip are allowed and equal neighbouring times are accepted,
        /// so times never decrease but need not rise.
        /// </summary>
        private float KeyTime(JsonElement e, string path, float duration, float previous)
        {
            var t = Number(e, path);
            if (t < 0f || t > duration) throw Fault(path, $"time {Text(t)} is outside the clip (0 to {Text(duration)} s)");
            if (t < previous) throw Fault(path, $"time {Text(t)} comes before the key before it ({Text(previous)})");
            return t;
        }

        private int BoneNamed(JsonElement e, string path)
        {
            var name = String(e, path);
            var bone = _data.BoneIndex(name);
            return bone >= 0 ? bone : throw Fault(path, $"no bone \"{name}\"");
        }

        /// <summary>
        /// Has to run before an element is enumerated, indexed or measured: JsonElement throws
        /// InvalidOperationException on the wrong kind, and that would reach the caller without the
        /// file and field.
        /// </summary>
        private void Expect(JsonElement e, JsonValueKind kind, string path)
        {
            if (e.ValueKind != kind) throw Fault(path, $"expected {Describe(kind)}, found {Describe(e.ValueKind)}");
        }

        /// <summary>
        /// Refuses fields outside the list, comparing case and all. Without it a misspelt optional
        /// field such as "scaleX" would be ignored and its default used. A new field has to be
        /// added to the caller's list as well as read.
        /// </summary>
        private void Only(JsonElement e, string path, params string[] names)
        {
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(names, p.Name) < 0) throw Fault($"{path}.{p.Name}", $"unknown field (expected one of {string.Join(", ", names)})");
        }

        /// <summary>
        /// Tests only that the field is there. A null value passes and is refused by the kind check
        /// its reader makes next.
        /// </summary>
        private JsonElement Required(JsonElement e, string path, string name) =>
            e.TryGetProperty(name, out var v) ? v : throw Fault($"{path}.{name}", "missing");

        /// <summary>
        /// Refuses an empty string too, so names, region references and image paths read through
        /// here have at least one character.
        /// </summary>
        private string String(JsonElement e, string path)
        {
            Expect(e, JsonValueKind.String, path);
            var s = e.GetString()!;
            return s.Length > 0 ? s : throw Fault(path, "must not be empty");
        }

        /// <summary>
        /// Takes numbers strictly between -1e9 and 1e9, then narrows them to float, so long
        /// decimals lose precision here.
        /// </summary>
        private float Number(JsonElement e, string path)
        {
            Expect(e, JsonValueKind.Number, path);
            var v = e.GetDouble();
            return double.IsFinite(v) && Math.Abs(v) < 1e9 ? (float)v : throw Fault(path, "number out of range");
        }

        /// <summary>
        /// The fallback covers only a missing field; an explicit null or a string still faults in
        /// Number.
        /// </summary>
        private float Float(JsonElement e, string path, string name, float fallback) =>
            e.TryGetProperty(name, out var v) ? Number(v, $"{path}.{name}") : fallback;

        private int Int(JsonElement e, string path)
        {
            Expect(e, JsonValueKind.Number, path);
            // Fails for fractions and for values beyond the int range. The number's text has to be
            // a plain integer, so 64.0 is refused just like 64.5.
            return e.TryGetInt32(out var v) ? v : throw Fault(path, "expected a whole number");
        }

        private int PositiveInt(JsonElement e, string path)
        {
            var v = Int(e, path);
            return v > 0 ? v : throw Fault(path, "must be above 0");
        }

        private Color ColorOf(JsonElement e, string path)
        {
            var s = String(e, path);
            // The '#' is demanded here, apart from whatever TryParseHex itself would take.
            return s.StartsWith('#') && Color.TryParseHex(s, out var c) ? c : throw Fault(path, $"\"{s}\" is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        private static string Describe(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };
    }

    // ----- writing -----

    /// <summary>The file text of a skeleton: one line per bone, slot, skin and clip, so changes read well in a diff.</summary>
    public static string Write(SkeletonData data)
    {
        // The outer layout is put together by hand, because a JSON writer would either indent
        // every nested value or put everything on one line. Each item comes from Compact as a
        // single line.
        var sb = new StringBuilder();
        sb.Append("{\n  \"skeleton\": ").Append(Quote(data.Name)).Append(",\n");
        sb.Append("  \"atlas\": ").Append(Compact(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("width", data.AtlasWidth);
            w.WriteNumber("height", data.AtlasHeight);
            w.WriteStartObject("images");
            // Sorted by ordinal key, so the text does not depend on the order in which images were
            // added or on the machine's culture.
            foreach (var (k, v) in data.Images.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteStartObject("regions");
            foreach (var r in data.Regions)
            {
                w.WriteStartArray(r.Name);
                w.WriteNumberValue(r.X);
                w.WriteNumberValue(r.Y);
                w.WriteNumberValue(r.Width);
                w.WriteNumberValue(r.Height);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        })).Append(",\n");
        // Written in index order, which keeps parents ahead of children as the reader demands. The
        // root has no "parent" field, and the reader takes that as a root.
        Lines(sb, "bones", '[', data.Bones.Select(b => Compact(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", b.Name);
            if (b.Parent >= 0) w.WriteString("parent", data.Bones[b.Parent].Name);
            // The last argument is the value that may be left out; it has to equal the reader's
            // fallback for the same field, 0 here and 1 for the scales.
            Num(w, "length", b.Length, 0f);
            Num(w, "x", b.X, 0f);
            Num(w, "y", b.Y, 0f);
            Num(w, "rotation", b.Rotation, 0f);
            Num(w, "scale_x", b.ScaleX, 1f);
            Num(w, "scale_y", b.ScaleY, 1f);
            w.WriteEndObject();
        })));
        Lines(sb, "slots", '[', data.Slots.Select(s => Compact(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", s.Name);
            w.WriteString("bone", data.Bones[s.Bone].Name);
            if (s.Color != Color.White) w.WriteString("color", Hex(s.Color));
            if (s.Attachment != null) w.WriteString("attachment", s.Attachment);
            w.WriteEndObject();
        })));
        Lines(sb, "skins", '{', data.Skins.Select(skin => Quote(skin.Name) + ": " + Compact(w =>
        {
            w.WriteStartObject();
            // Groups by slot index so that each slot is one JSON object, with the slots in draw
            // order inside the skin.
            foreach (var group in skin.Attachments.GroupBy(a => a.Key.Slot).OrderBy(g => g.Key))
            {
                w.WriteStartObject(data.Slots[group.Key].Name);
                foreach (var (_, a) in group) WriteAttachment(w, data, a);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        })));
        // The final section, so it must not end in a comma: the parser in Read is set to refuse
        // trailing commas.
        Lines(sb, "clips", '{', data.Clips.Select(c => Quote(c.Name) + ": " + Compact(w => WriteClip(w, data, c))), last: true);
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Leaves out what the reader fills in by itself: the type when it is a region, and the
    /// region's name when it matches the attachment's.
    /// </summary>
    private static void WriteAttachment(Utf8JsonWriter w, SkeletonData data, Attachment a)
    {
        w.WriteStartObject(a.Name);
        if (a.Kind != AttachmentKind.Region) w.WriteString("type", a.Kind == AttachmentKind.Rectangle ? "rectangle" : "ellipse");
        else if (data.Regions[a.Region].Name != a.Name) w.WriteString("region", data.Regions[a.Region].Name);
        Num(w, "x", a.X, 0f);
        Num(w, "y", a.Y, 0f);
        Num(w, "rotation", a.Rotation, 0f);
        // NaN equals nothing, not even itself, so the skip test never holds and the size is
        // written even when it is 1.
        Num(w, "width", a.Width, float.NaN);
        Num(w, "height", a.Height, float.NaN);
        if (a.Color != Color.White) w.WriteString("color", Hex(a.Color));
        w.WriteEndObject();
    }

    /// <summary>
    /// Sorts the clip's flat timeline list back into the file's "bones" and "slots" objects.
    /// Sections without content are left out, which the reader accepts.
    /// </summary>
    private static void WriteClip(Utf8JsonWriter w, SkeletonData data, Clip c)
    {
        w.WriteStartObject();
        Num(w, "duration", c.Duration, float.NaN);
        // Everything but colour targets a bone. Ordering by bone index makes the output
        // independent of the order in which targets were first added.
        var bones = c.Timelines.Where(t => t.Kind != TimelineKind.Color).GroupBy(t => t.Target).OrderBy(g => g.Key).ToList();
        if (bones.Count > 0)
        {
            w.WriteStartObject("bones");
            foreach (var g in bones)
            {
                w.WriteStartObject(data.Bones[g.Key].Name);
                foreach (var t in g) WriteKeys(w, t);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // Collects the slots that have a colour timeline, an attachment timeline or both. Distinct
        // gives a slot with both a single JSON object; two passes would write its name twice as a
        // key.
        var slots = c.Timelines.Where(t => t.Kind == TimelineKind.Color).Select(t => t.Target)
            .Concat(c.Attachments.Select(a => a.Slot)).Distinct().Order().ToList();
        if (slots.Count > 0)
        {
            w.WriteStartObject("slots");
            foreach (var s in slots)
            {
                w.WriteStartObject(data.Slots[s].Name);
                foreach (var t in c.Timelines.Where(t => t.Kind == TimelineKind.Color && t.Target == s)) WriteKeys(w, t);
                foreach (var a in c.Attachments.Where(a => a.Slot == s))
                {
                    w.WriteStartArray("attachment");
                    for (var i = 0; i < a.Times.Length; i++)
                    {
                        w.WriteStartArray();
                        Num(w, a.Times[i]);
                        if (a.Names[i] is { } n) w.WriteStringValue(n);
                        else w.WriteNullValue();
                        w.WriteEndArray();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        if (c.DrawOrder is { } order)
        {
            w.WriteStartArray("draw_order");
            for (var i = 0; i < order.Times.Length; i++)
            {
                w.WriteStartArray();
                Num(w, order.Times[i]);
                if (order.Orders[i] is { } list)
                {
                    w.WriteStartArray();
                    foreach (var s in list) w.WriteStringValue(data.Slots[s].Name);
                    w.WriteEndArray();
                }
                else w.WriteNullValue();
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        if (c.Events.Count > 0)
        {
            w.WriteStartArray("events");
            foreach (var e in c.Events)
            {
                w.WriteStartArray();
                Num(w, e.Time);
                w.WriteStringValue(e.Name);
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Mirrors Keys: writes time, then values, then the curve if there is one, and names the array
    /// after the timeline's kind.
    /// </summary>
    private static void WriteKeys(Utf8JsonWriter w, KeyTimeline t)
    {
        w.WriteStartArray(t.Kind switch
        {
            TimelineKind.Rotate => "rotate",
            TimelineKind.Translate => "translate",
            TimelineKind.Scale => "scale",
            _ => "color",
        });
        for (var i = 0; i < t.Times.Length; i++)
        {
            w.WriteStartArray();
            Num(w, t.Times[i]);
            if (t.Kind == TimelineKind.Color)
                w.WriteStringValue(Hex(new Color(t.Values[i * 4], t.Values[i * 4 + 1], t.Values[i * 4 + 2], t.Values[i * 4 + 3])));
            else
                for (var k = 0; k < t.Width; k++) Num(w, t.Values[i * t.Width + k]);
            // Linear gets no marker, because the reader takes a key without a last word as linear.
            if (t.Curves[i] == KeyCurve.Stepped) w.WriteStringValue("stepped");
            w.WriteEndArray();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes one named section with one item per line. Commas go only between items, so an empty
    /// list gives just the opening and closing brackets on separate lines.
    /// </summary>
    private static void Lines(StringBuilder sb, string name, char open, IEnumerable<string> items, bool last = false)
    {
        var close = open == '[' ? ']' : '}';
        var list = items.ToList();
        sb.Append("  ").Append(Quote(name)).Append(": ").Append(open).Append('\n');
        for (var i = 0; i < list.Count; i++) sb.Append("    ").Append(list[i]).Append(i + 1 < list.Count ? ",\n" : "\n");
        sb.Append("  ").Append(close).Append(last ? "\n" : ",\n");
    }

    /// <summary>
    /// Runs the callback against an unindented writer and returns its text. The callback has to
    /// write exactly one complete JSON value.
    /// </summary>
    private static string Compact(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, since Utf8JsonWriter holds output back
        // until it is flushed or disposed; reading sooner could give cut-off text.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false })) write(w);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Gives the name its quotes and escapes, for the keys that are put into the text outside a
    /// JSON writer.
    /// </summary>
    private static string Quote(string s) => JsonSerializer.Serialize(s);

    /// <summary>Numbers are written to four decimals, so a file does not change with float noise.</summary>
    private static void Num(Utf8JsonWriter w, float v) => w.WriteNumberValue(Math.Round((double)v, 4) + 0.0);

    /// <summary>
    /// Compares the value before rounding, so 0.00001 with a default of 0 is not skipped but
    /// written as 0. The other Num adds 0.0 after rounding, which turns a negative zero, such as
    /// -0.00001 rounds to, into plain 0.
    /// </summary>
    private static void Num(Utf8JsonWriter w, string name, float v, float skipWhen)
    {
        if (v == skipWhen) return;
        w.WritePropertyName(name);
        Num(w, v);
    }

    /// <summary>
    /// Formats times for error messages with a decimal point in every culture: 0.5 gives "0.5" and
    /// 2 gives "2".
    /// </summary>
    private static string Text(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// Always writes eight digits, alpha included, so opaque white is "#ffffffff". Channels are
    /// stored in steps of 1/255, so a colour between steps comes back slightly changed.
    /// </summary>
    private static string Hex(Color c)
    {
        // Clamps first, so a channel above 1 becomes ff and one below 0 becomes 00; unclamped, 2.0
        // would give 510 and print three digits. A channel of 0.5 gives 127.5, which rounds to the
        // even 128, or 80 in hex.
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"#{B(c.R):x2}{B(c.G):x2}{B(c.B):x2}{B(c.A):x2}");
    }
}

using System.Text.Json;
using Platform.Content;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Skeletal;

/// <summary>
/// Skeleton documents: the content's "skeleton" kind. One JSON document holds the atlas size and its regions (pixel
/// rects from the image's top left), the bones (parents first), the slots in draw order, the region attachments,
/// the mix table and the animations; the atlas image itself is a texture entry the skeleton's material uses.
/// </summary>
/// <remarks>
/// <code>
/// { "scale": 0.01, "atlas": { "width": 256, "height": 256, "regions": { "head": [x, y, w, h] } },
///   "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "x": 0, "y": 40, "rotation": 0 } ],
///   "slots": [ { "name": "body", "bone": "body", "attachment": "body", "color": [1, 1, 1, 1] } ],
///   "attachments": [ { "slot": "body", "name": "body", "region": "head", "width": 40, "height": 60 } ],
///   "mix": { "default": 0.1, "pairs": [ { "from": "run", "to": "idle", "duration": 0.2 } ] },
///   "animations": { "idle": { "bones": { "body": { "rotate": [[0, 0], [0.5, 10]], "translate": [[t, x, y]], "scale": [[t, x, y]] } },
///                             "slots": { "body": { "attachment": [[0, "body"]], "color": [[0, 1, 1, 1, 1]] } } } } }
/// </code>
/// A document that does not read is refused by the content builder, and at run time gives a console error and no asset.
/// </remarks>
public static class SkeletonJson
{
    public const string KindName = "skeleton";

    internal static void Register() => ContentKinds.Register(new ContentKind(
        KindName,
        nameof(SkeletonData),
        typeof(SkeletonData),
        Loader: static (e, _) => Load(e.Name, e.Data),
        BuildStep: Check));

    /// <summary>The skeleton data in <paramref name="json"/>; null with a console error when it does not read.</summary>
    public static SkeletonData? Load(string name, byte[] json)
    {
        try
        {
            return Parse(name, json);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            EngineConsole.LogError($"[SkeletonData](Load)cannot read skeleton:[{name}] {e.Message}");
            return null;
        }
    }

    private static byte[] Check(string source, byte[] data)
    {
        try
        {
            _ = Parse(source, data);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            throw new InvalidDataException($"'{source}' is not a skeleton: {e.Message}", e);
        }

        return data;
    }

    /// <summary>Reads a skeleton document; throws on a malformed one.</summary>
    public static SkeletonData Parse(string name, byte[] json)
    {
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        JsonElement root = doc.RootElement;
        var data = new SkeletonData { Name = name, Scale = Float(root, "scale", 0.01f) };

        JsonElement atlas = root.GetProperty("atlas");
        float aw = atlas.GetProperty("width").GetSingle(), ah = atlas.GetProperty("height").GetSingle();
        if (aw <= 0 || ah <= 0)
        {
            throw new InvalidDataException("atlas size must be positive");
        }

        var regions = new Dictionary<string, System.Numerics.Vector4>(StringComparer.Ordinal);
        foreach (JsonProperty r in atlas.GetProperty("regions").EnumerateObject())
        {
            float x = r.Value[0].GetSingle(), y = r.Value[1].GetSingle(), w = r.Value[2].GetSingle(), h = r.Value[3].GetSingle();
            regions[r.Name] = new System.Numerics.Vector4(x / aw, (ah - (y + h)) / ah, (x + w) / aw, (ah - y) / ah);
        }

        foreach (JsonElement b in root.GetProperty("bones").EnumerateArray())
        {
            string bn = b.GetProperty("name").GetString() ?? throw new InvalidDataException("a bone has no name");
            BoneData? parent = null;
            if (b.TryGetProperty("parent", out JsonElement pe) && pe.GetString() is { } pn)
            {
                parent = data.FindBone(pn) ?? throw new InvalidDataException($"bone '{bn}': parent '{pn}' must come before it");
            }
            else if (data.Bones.Count > 0)
            {
                throw new InvalidDataException($"bone '{bn}': only the first bone may have no parent");
            }

            if (data.FindBone(bn) is not null)
            {
                throw new InvalidDataException($"bone '{bn}' appears twice");
            }

            data.Bones.Add(new BoneData(data.Bones.Count, bn, parent)
            {
                X = Float(b, "x", 0),
                Y = Float(b, "y", 0),
                Rotation = Float(b, "rotation", 0),
                ScaleX = Float(b, "scaleX", 1),
                ScaleY = Float(b, "scaleY", 1),
                Length = Float(b, "length", 0),
            });
        }

        if (data.Bones.Count == 0)
        {
            throw new InvalidDataException("a skeleton needs a root bone");
        }

        foreach (JsonElement s in root.GetProperty("slots").EnumerateArray())
        {
            string sn = s.GetProperty("name").GetString() ?? throw new InvalidDataException("a slot has no name");
            string bn = s.GetProperty("bone").GetString() ?? string.Empty;
            BoneData bone = data.FindBone(bn) ?? throw new InvalidDataException($"slot '{sn}': no bone '{bn}'");
            data.Slots.Add(new SlotData(data.Slots.Count, sn, bone)
            {
                Color = ColorOf(s, "color", Color.White),
                AttachmentName = s.TryGetProperty("attachment", out JsonElement a) ? a.GetString() : null,
            });
        }

        if (root.TryGetProperty("attachments", out JsonElement attachments))
        {
            foreach (JsonElement a in attachments.EnumerateArray())
            {
                string sn = a.GetProperty("slot").GetString() ?? string.Empty;
                SlotData slot = data.FindSlot(sn) ?? throw new InvalidDataException($"attachment on unknown slot '{sn}'");
                string an = a.GetProperty("name").GetString() ?? throw new InvalidDataException("an attachment has no name");
                string rn = a.TryGetProperty("region", out JsonElement re) ? re.GetString() ?? an : an;
                if (!regions.TryGetValue(rn, out System.Numerics.Vector4 uv))
                {
                    throw new InvalidDataException($"attachment '{an}': no atlas region '{rn}'");
                }

                data.AddAttachment(slot.Index, new RegionAttachment(an)
                {
                    X = Float(a, "x", 0),
                    Y = Float(a, "y", 0),
                    Rotation = Float(a, "rotation", 0),
                    ScaleX = Float(a, "scaleX", 1),
                    ScaleY = Float(a, "scaleY", 1),
                    Width = Float(a, "width", 0),
                    Height = Float(a, "height", 0),
                    Color = ColorOf(a, "color", Color.White),
                    UV = uv,
                });
            }
        }

        if (root.TryGetProperty("animations", out JsonElement animations))
        {
            foreach (JsonProperty anim in animations.EnumerateObject())
            {
                data.Animations.Add(ReadAnimation(data, anim.Name, anim.Value));
            }
        }

        if (root.TryGetProperty("mix", out JsonElement mix))
        {
            data.DefaultMix = Float(mix, "default", 0);
            if (mix.TryGetProperty("pairs", out JsonElement pairs))
            {
                foreach (JsonElement p in pairs.EnumerateArray())
                {
                    data.SetMix(p.GetProperty("from").GetString() ?? string.Empty, p.GetProperty("to").GetString() ?? string.Empty, Float(p, "duration", 0));
                }
            }
        }

        return data;
    }

    private static SkeletalAnimation ReadAnimation(SkeletonData data, string name, JsonElement e)
    {
        var timelines = new List<ISkeletalTimeline>();
        if (e.TryGetProperty("bones", out JsonElement bones))
        {
            foreach (JsonProperty b in bones.EnumerateObject())
            {
                int bone = data.FindBone(b.Name)?.Index ?? throw new InvalidDataException($"animation '{name}': no bone '{b.Name}'");
                foreach (JsonProperty t in b.Value.EnumerateObject())
                {
                    timelines.Add(t.Name switch
                    {
                        "rotate" => Keys(t.Value, 1, (times, v) => new RotateTimeline(bone, times, v)),
                        "translate" => Keys(t.Value, 2, (times, v) => new TranslateTimeline(bone, times, v)),
                        "scale" => Keys(t.Value, 2, (times, v) => new ScaleTimeline(bone, times, v)),
                        _ => throw new InvalidDataException($"animation '{name}': unknown bone timeline '{t.Name}'"),
                    });
                }
            }
        }

        if (e.TryGetProperty("slots", out JsonElement slots))
        {
            foreach (JsonProperty s in slots.EnumerateObject())
            {
                int slot = data.FindSlot(s.Name)?.Index ?? throw new InvalidDataException($"animation '{name}': no slot '{s.Name}'");
                foreach (JsonProperty t in s.Value.EnumerateObject())
                {
                    if (t.Name == "color")
                    {
                        timelines.Add(Keys(t.Value, 4, (times, v) => new ColorTimeline(slot, times, v)));
                    }
                    else if (t.Name == "attachment")
                    {
                        int n = t.Value.GetArrayLength();
                        var times = new float[n];
                        var names = new string?[n];
                        int i = 0;
                        foreach (JsonElement k in t.Value.EnumerateArray())
                        {
                            times[i] = k[0].GetSingle();
                            names[i] = k[1].ValueKind == JsonValueKind.Null ? null : k[1].GetString();
                            if (names[i] is { } an && data.GetAttachment(slot, an) is null)
                            {
                                throw new InvalidDataException($"animation '{name}': slot '{s.Name}' has no attachment '{an}'");
                            }

                            i++;
                        }

                        timelines.Add(new AttachmentTimeline(slot, times, names));
                    }
                    else
                    {
                        throw new InvalidDataException($"animation '{name}': unknown slot timeline '{t.Name}'");
                    }
                }
            }
        }

        return new SkeletalAnimation(name, timelines);
    }

    private static ISkeletalTimeline Keys(JsonElement keys, int width, Func<float[], float[], ISkeletalTimeline> make)
    {
        int n = keys.GetArrayLength();
        var times = new float[n];
        var values = new float[n * width];
        int i = 0;
        foreach (JsonElement k in keys.EnumerateArray())
        {
            if (k.GetArrayLength() != width + 1)
            {
                throw new InvalidDataException($"a key needs a time and {width} value(s)");
            }

            times[i] = k[0].GetSingle();
            for (int j = 0; j < width; j++)
            {
                values[(i * width) + j] = k[j + 1].GetSingle();
            }

            i++;
        }

        return make(times, values);
    }

    private static float Float(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    private static Color ColorOf(JsonElement e, string name, Color fallback) =>
        e.TryGetProperty(name, out JsonElement c) && c.ValueKind == JsonValueKind.Array
            ? new Color(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c.GetArrayLength() > 3 ? c[3].GetSingle() : 1f)
            : fallback;
}

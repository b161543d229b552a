using System.Collections.Concurrent;
using System.Text.Json;
using Platform.Content;
using Platform.Content.Serialization;
using Platform.Core;

namespace Platform.Timeline;

/// <summary>
/// Track and clip-asset types a timeline document may name. The platform's (animation and activation tracks,
/// animation and activation clips) are known from the start; the client registers its own at start-up.
/// </summary>
/// <remarks>Any thread.</remarks>
public static class TimelineTypes
{
    private static readonly ConcurrentDictionary<string, Func<TrackAsset>> s_Tracks = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<PlayableAsset>> s_Clips = new(StringComparer.Ordinal);

    static TimelineTypes()
    {
        RegisterTrack<AnimationTrack>();
        RegisterTrack<ActivationTrack>();
        RegisterClip<AnimationPlayableAsset>();
        RegisterClip<ActivationPlayableAsset>();
    }

    public static void RegisterTrack<T>(string? name = null) where T : TrackAsset, new() => s_Tracks[name ?? typeof(T).Name] = static () => new T();

    public static void RegisterClip<T>(string? name = null) where T : PlayableAsset, new() => s_Clips[name ?? typeof(T).Name] = static () => new T();

    public static TrackAsset? CreateTrack(string name) => s_Tracks.TryGetValue(name, out Func<TrackAsset>? f) ? f() : null;

    public static PlayableAsset? CreateClip(string name) => s_Clips.TryGetValue(name, out Func<PlayableAsset>? f) ? f() : null;
}

/// <summary>
/// Timeline documents: the content's "timeline" kind.
/// <code>
/// { "duration": 4, "tracks": [ { "type": "AnimationTrack", "name": "Camera", "clips": [ { "start": 0, "duration": 4,
///   "displayName": "Move", "asset": { "type": "AnimationPlayableAsset", "clip": { animation clip members } } } ] } ] }
/// </code>
/// The members of a clip asset other than "type" fill its public fields and properties. A track or clip type that is
/// not registered gives a console error and loads as a plain track or a clip without content, so names stay bindable.
/// </summary>
public static class TimelineJson
{
    public const string KindName = "timeline";

    internal static void Register() => ContentKinds.Register(new ContentKind(
        KindName,
        nameof(TimelineAsset),
        typeof(TimelineAsset),
        Loader: static (e, _) => Load(e.Name, e.Data),
        BuildStep: Check));

    public static TimelineAsset? Load(string name, byte[] json)
    {
        try
        {
            return Parse(name, json);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            EngineConsole.LogError($"[TimelineAsset](Load)cannot read timeline:[{name}] {e.Message}");
            return null;
        }
    }

    private static byte[] Check(string source, byte[] data)
    {
        try
        {
            // Client types are not known to the builder: the shape is checked, the types when the timeline loads.
            using JsonDocument doc = JsonDocument.Parse(data, Options);
            foreach (JsonElement t in doc.RootElement.GetProperty("tracks").EnumerateArray())
            {
                _ = t.GetProperty("type").GetString();
                _ = t.GetProperty("name").GetString();
                if (t.TryGetProperty("clips", out JsonElement clips))
                {
                    foreach (JsonElement c in clips.EnumerateArray())
                    {
                        _ = c.GetProperty("start").GetDouble();
                        _ = c.GetProperty("duration").GetDouble();
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            throw new InvalidDataException($"'{source}' is not a timeline: {e.Message}", e);
        }

        return data;
    }

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static TimelineAsset Parse(string name, byte[] json)
    {
        using JsonDocument doc = JsonDocument.Parse(json, Options);
        JsonElement root = doc.RootElement;
        var asset = new TimelineAsset { Name = name };
        if (root.TryGetProperty("duration", out JsonElement d))
        {
            asset.FixedDuration = d.GetDouble();
        }

        foreach (JsonElement t in root.GetProperty("tracks").EnumerateArray())
        {
            string type = t.GetProperty("type").GetString() ?? string.Empty;
            TrackAsset? track = TimelineTypes.CreateTrack(type);
            if (track is null)
            {
                EngineConsole.LogError($"[TimelineAsset](Load)[{name}] unknown track type:[{type}]");
                track = new TrackAsset();
            }

            track.Name = t.GetProperty("name").GetString() ?? string.Empty;
            track.Muted = t.TryGetProperty("muted", out JsonElement m) && m.ValueKind == JsonValueKind.True;
            asset.AddTrack(track);
            if (!t.TryGetProperty("clips", out JsonElement clips))
            {
                continue;
            }

            foreach (JsonElement c in clips.EnumerateArray())
            {
                double start = c.GetProperty("start").GetDouble();
                double duration = c.GetProperty("duration").GetDouble();
                if (duration < 0)
                {
                    throw new InvalidDataException($"track '{track.Name}': a clip has a negative duration");
                }

                string display = c.TryGetProperty("displayName", out JsonElement dn) ? dn.GetString() ?? string.Empty : string.Empty;
                object? clipAsset = null;
                if (c.TryGetProperty("asset", out JsonElement a) && a.ValueKind == JsonValueKind.Object)
                {
                    string clipType = a.TryGetProperty("type", out JsonElement ct) ? ct.GetString() ?? string.Empty : string.Empty;
                    PlayableAsset? made = TimelineTypes.CreateClip(clipType);
                    if (made is null)
                    {
                        EngineConsole.LogError($"[TimelineAsset](Load)[{name}] unknown clip type:[{clipType}]");
                    }
                    else
                    {
                        made.Name = display;
                        JsonAssetSerializer.Populate(made, WithoutType(a), $"{name}/{track.Name}/{display}");
                        clipAsset = made;
                    }
                }

                track.CreateClip(start, duration, display, clipAsset);
            }
        }

        return asset;
    }

    private static JsonElement WithoutType(JsonElement a)
    {
        var copy = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (JsonProperty p in a.EnumerateObject())
        {
            if (p.Name != "type")
            {
                copy[p.Name] = p.Value;
            }
        }

        return JsonSerializer.SerializeToElement(copy);
    }
}

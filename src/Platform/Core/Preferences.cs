using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Core;

/// <summary>
/// Stored preferences: int, float and string values by key, kept in "prefs.json" under the persistent-data path.
/// </summary>
/// <remarks>
/// Values are loaded on first use and written by <see cref="Save"/> (and by the host at quit) through a temporary
/// file and a rename, so a crash never leaves a half-written file. Main thread only.
/// </remarks>
public static class Preferences
{
    private const string k_FileName = "prefs.json";
    private static Dictionary<string, JsonNode>? s_Values;
    private static bool s_Dirty;

    /// <summary>Full path of the preferences file.</summary>
    public static string FilePath => Path.Combine(AppPaths.PersistentDataPath, k_FileName);

    private static Dictionary<string, JsonNode> Values => s_Values ??= Load();

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) => s_Dirty |= Values.Remove(key);

    public static void DeleteAll()
    {
        Values.Clear();
        s_Dirty = true;
    }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? string.Empty));

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (Values.TryGetValue(key, out JsonNode? node) && node is JsonValue v)
        {
            if (v.TryGetValue(out int i))
            {
                return i;
            }

            if (v.TryGetValue(out double d))
            {
                return (int)d;
            }
        }

        return defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (Values.TryGetValue(key, out JsonNode? node) && node is JsonValue v && v.TryGetValue(out double d))
        {
            return (float)d;
        }

        return defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (Values.TryGetValue(key, out JsonNode? node) && node is JsonValue v)
        {
            if (v.TryGetValue(out string? s))
            {
                return s;
            }

            if (v.TryGetValue(out double d))
            {
                return d.ToString(CultureInfo.InvariantCulture);
            }
        }

        return defaultValue;
    }

    /// <summary>Writes the values if anything changed since the last save.</summary>
    public static void Save()
    {
        if (!s_Dirty || s_Values is null)
        {
            return;
        }

        var obj = new JsonObject();
        foreach (KeyValuePair<string, JsonNode> pair in s_Values)
        {
            obj[pair.Key] = pair.Value.DeepClone();
        }

        string path = FilePath;
        string temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, path, overwrite: true);
            s_Dirty = false;
        }
        catch (IOException e)
        {
            EngineConsole.LogError($"[Preferences](Save)write failed:[{path}] {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            EngineConsole.LogError($"[Preferences](Save)write failed:[{path}] {e.Message}");
        }
    }

    /// <summary>Forgets the values held in memory; the next read loads the file again. For tests and path changes.</summary>
    public static void Reload()
    {
        s_Values = null;
        s_Dirty = false;
    }

    private static void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value;
        s_Dirty = true;
    }

    private static Dictionary<string, JsonNode> Load()
    {
        var values = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        string path = FilePath;
        if (!File.Exists(path))
        {
            return values;
        }

        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
            {
                foreach (KeyValuePair<string, JsonNode?> pair in obj)
                {
                    if (pair.Value is not null)
                    {
                        values[pair.Key] = pair.Value.DeepClone();
                    }
                }
            }
        }
        catch (JsonException e)
        {
            EngineConsole.LogError($"[Preferences](Load)unreadable file kept aside:[{path}] {e.Message}");
            try
            {
                File.Move(path, path + ".bad", overwrite: true);
            }
            catch (IOException)
            {
            }
        }

        return values;
    }
}

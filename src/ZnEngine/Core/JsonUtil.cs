using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Core;

/// <summary>Conversions between objects, texts and JSON values, JSON text files on local storage, and typed members of a JSON object.</summary>
/// <remarks>
/// Every failure is reported on the engine console as the operation's prefix followed by the error's full text
/// and answered with a fallback; nothing throws. Objects are written with their public fields and properties.
/// Main thread only: <see cref="dicAllJson"/> is shared.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Scripts and the rest of the game name it without a namespace.")]
public static class JsonUtil
{
    // Vectors, colours and rectangles take the engine's one JSON shape, the one stored files and settings documents use.
    private static readonly JsonSerializerOptions s_Options = Platform.Content.Serialization.JsonValueShapes.AddTo(new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    });

    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The lines of every file read by the last <see cref="ReadFolderAllJson"/>, by file name.</summary>
    public static readonly Dictionary<string, string[]> dicAllJson = new(StringComparer.Ordinal);

    /// <summary>The object as a JSON value; an empty JSON object for null.</summary>
    public static JsonNode? Object2JsonData(object? obj)
    {
        if (obj is null)
        {
            return new JsonObject();
        }

        try
        {
            return JsonNode.Parse(JsonSerializer.Serialize(obj, obj.GetType(), s_Options));
        }
        catch (Exception e)
        {
            EngineConsole.LogError("Object2JsonData error: " + e);
            return JsonValue.Create(string.Empty);
        }
    }

    public static JsonNode? StringToJsonData(string? str)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(str);
            return JsonNode.Parse(str);
        }
        catch (Exception e)
        {
            EngineConsole.LogError("StringToJson error: " + e);
            return JsonValue.Create(string.Empty);
        }
    }

    /// <summary>A JSON text value as its text; any other value as its JSON text.</summary>
    public static string JsonToString(JsonNode? jsonData)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(jsonData);
            if (jsonData.GetValueKind() == JsonValueKind.String)
            {
                return JsonData2Object<string>(jsonData) ?? string.Empty;
            }

            return jsonData.ToJsonString();
        }
        catch (Exception e)
        {
            EngineConsole.LogError("JsonToString error: " + e);
            return string.Empty;
        }
    }

    /// <summary>The value read as a <typeparamref name="T"/>; the default when it cannot be.</summary>
    public static T? JsonData2Object<T>(JsonNode? jsonData)
    {
        try
        {
            return jsonData is null ? default : jsonData.Deserialize<T>(s_Options);
        }
        catch (Exception e)
        {
            EngineConsole.LogError("JsonData2Object error: " + e);
            return default;
        }
    }

    /// <summary>Appends the value's JSON text as one line, creating the folder and the file when missing.</summary>
    public static void SaveJsonToLocal(string path, JsonNode? jsonData)
    {
        try
        {
            EnsureFolder(path);
            File.AppendAllText(path, ToLine(jsonData), s_Utf8);
            EngineConsole.Log("保存成功！");
        }
        catch (Exception e)
        {
            EngineConsole.LogError("SaveJsonToLocal error: " + e);
        }
    }

    /// <summary>Replaces the file's content by the value's JSON text as one line.</summary>
    public static void ReplaceSaveJsonToLocal(string path, JsonNode? jsonData)
    {
        try
        {
            EnsureFolder(path);
            File.WriteAllText(path, ToLine(jsonData), s_Utf8);
            EngineConsole.Log("保存成功！");
        }
        catch (Exception e)
        {
            EngineConsole.LogError("SaveJsonToLocal error: " + e);
        }
    }

    /// <summary>Writes the text's "\n"-separated parts as the file's lines, each ended by a line break.</summary>
    public static void SaveJsonToLocalBySplitString(string path, string? str)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(str);
            EnsureFolder(path);
            var sb = new StringBuilder(str.Length + 8);
            foreach (string line in str.Split('\n'))
            {
                sb.Append(line).Append('\n');
            }

            File.WriteAllText(path, sb.ToString(), s_Utf8);
            EngineConsole.Log("保存成功！");
        }
        catch (Exception e)
        {
            EngineConsole.LogError("SaveJsonToLocalBySplitString error: " + e);
        }
    }

    public static void DeleteLocalJson(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if ((string.IsNullOrEmpty(folder) || Directory.Exists(folder)) && File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e)
        {
            EngineConsole.LogError("DeleteLocalJson error: " + e);
        }
    }

    /// <summary>The file's lines, or null (logged) for a missing file.</summary>
    public static string[]? ReadJsonData(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                EngineConsole.LogError("ReadJsonData the path is not exist : " + path);
                return null;
            }

            return File.ReadAllLines(path, s_Utf8);
        }
        catch (Exception e)
        {
            EngineConsole.LogError("ReadJsonData error: " + e);
            return null;
        }
    }

    /// <summary>Refills <see cref="dicAllJson"/> with the lines of every "*.json" file directly in the folder, and returns it.</summary>
    public static Dictionary<string, string[]> ReadFolderAllJson(string folderPath)
    {
        dicAllJson.Clear();
        try
        {
            if (!Directory.Exists(folderPath))
            {
                EngineConsole.LogError("ReadFolderAllJson the path is not exist : " + folderPath);
                return dicAllJson;
            }

            foreach (string file in Directory.GetFiles(folderPath, "*.json", SearchOption.TopDirectoryOnly))
            {
                dicAllJson[Path.GetFileName(file)] = File.ReadAllLines(file, s_Utf8);
            }
        }
        catch (Exception e)
        {
            EngineConsole.LogError("ReadJsonData error: " + e);
        }

        return dicAllJson;
    }

    public static bool SaveValue(JsonNode? jsonData, string key, bool value) => Set(jsonData, key, JsonValue.Create(value));

    /// <summary>Sets a text member; null is stored as the empty text.</summary>
    public static bool SaveValue(JsonNode? jsonData, string key, string? value) => Set(jsonData, key, JsonValue.Create(value ?? string.Empty));

    public static bool SaveValue(JsonNode? jsonData, string key, int value) => Set(jsonData, key, JsonValue.Create(value));

    /// <summary>Sets a number member; an infinite or not-a-number value is stored as 1, which JSON can hold.</summary>
    public static bool SaveValue(JsonNode? jsonData, string key, float value) =>
        Set(jsonData, key, JsonValue.Create(float.IsFinite(value) ? value : 1f));

    public static bool SaveObjectValue(JsonNode? jsonData, string key, object? value) =>
        value is not null && Set(jsonData, key, Object2JsonData(value));

    private static bool Set(JsonNode? jsonData, string key, JsonNode? value)
    {
        if (jsonData is not JsonObject obj || key is null)
        {
            return false;
        }

        obj[key] = value;
        return true;
    }

    public static bool TryGetValue(JsonNode? jsonData, string key, out string value)
    {
        value = string.Empty;
        if (!TryGetMember(jsonData, key, out JsonNode? member) || member!.GetValueKind() != JsonValueKind.String)
        {
            return false;
        }

        value = member.GetValue<string>();
        return true;
    }

    public static bool TryGetValue(JsonNode? jsonData, string key, out float value)
    {
        value = 0f;
        return TryGetMember(jsonData, key, out JsonNode? member) && member!.GetValueKind() == JsonValueKind.Number &&
               float.TryParse(member.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryGetValue(JsonNode? jsonData, string key, out int value)
    {
        value = 0;
        return TryGetMember(jsonData, key, out JsonNode? member) && member!.GetValueKind() == JsonValueKind.Number &&
               int.TryParse(member.ToJsonString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryGetValue(JsonNode? jsonData, string key, out bool value)
    {
        value = false;
        if (!TryGetMember(jsonData, key, out JsonNode? member))
        {
            return false;
        }

        JsonValueKind kind = member!.GetValueKind();
        if (kind != JsonValueKind.True && kind != JsonValueKind.False)
        {
            return false;
        }

        value = kind == JsonValueKind.True;
        return true;
    }

    /// <summary>A member that is a JSON object, read as a <typeparamref name="T"/>.</summary>
    public static bool TryGetValue<T>(JsonNode? jsonData, string key, out T? value)
    {
        value = default;
        if (!TryGetMember(jsonData, key, out JsonNode? member) || member is not JsonObject)
        {
            return false;
        }

        value = JsonData2Object<T>(member);
        return true;
    }

    private static bool TryGetMember(JsonNode? jsonData, string key, out JsonNode? member)
    {
        member = null;
        return jsonData is JsonObject obj && key is not null && obj.TryGetPropertyValue(key, out member) && member is not null;
    }

    private static string ToLine(JsonNode? jsonData) => (jsonData?.ToJsonString() ?? "null") + "\n";

    private static void EnsureFolder(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }
}

namespace ZnEngine.Core;

/// <summary>The addresses of the settings assets a <see cref="ConfigManager"/> loads.</summary>
public static class ConfigDefine
{
    public const string GameConfig = "GameConfig";
    public const string HurtHighlightConfig = "HurtHighlightConfig";
    public const string DeadDissolveConfig = "DeadDissolveConfig";
    public const string ResourceTypeConfig = "ResourceTypeConfig";
    public const string RoleWetConfig = "RoleWetConfig";

    public static List<string> defines = new();

    /// <summary>Empties <see cref="defines"/> and lists the five names in load order.</summary>
    public static void Init()
    {
        defines.Clear();
        defines.Add(GameConfig);
        defines.Add(HurtHighlightConfig);
        defines.Add(DeadDissolveConfig);
        defines.Add(ResourceTypeConfig);
        defines.Add(RoleWetConfig);
    }
}

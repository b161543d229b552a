using Platform.Core;

namespace ZnEngine.Core;

/// <summary>The object-layer ids and masks of the game, looked up by name once when the class is first used.</summary>
/// <remarks>
/// Before the lookup the game's layer names are defined in the platform's layer table (<see cref="DefineLayerNames"/>),
/// so that no name resolves to -1: a missing name would put bit 31 into every combined mask that includes it.
/// Main thread only.
/// </remarks>
public static class Layers
{
    /// <summary>Where the game's layers sit when the project has not named them yet; 0 "Default", 4 "Water" and 5 "UI" are built in.</summary>
    private static readonly (int Index, string Name)[] s_ProjectLayers =
    {
        (0, "Default"),
        (4, "Water"),
        (5, "UI"),
        (8, "Terrain"),
        (9, "UI3D"),
        (10, "UI2"),
        (11, "Hero"),
        (12, "Player"),
        (13, "Monster"),
        (14, "Environment"),
        (15, "Foliage"),
        (16, "PointLight"),
        (17, "Effect"),
        (18, "HUD"),
        (19, "OverDrawLastCamera"),
    };

    private static readonly bool s_NamesDefined = DefineLayerNames();

    public static readonly int k_TerrainLayer = LayerRegistry.NameToLayer("Terrain");
    public static readonly int k_DefaultLayer = LayerRegistry.NameToLayer("Default");
    public static readonly int k_UILayer = LayerRegistry.NameToLayer("UI");
    public static readonly int k_UI3DLayer = LayerRegistry.NameToLayer("UI3D");
    public static readonly int k_UI2Layer = LayerRegistry.NameToLayer("UI2");
    public static readonly int k_HeroLayer = LayerRegistry.NameToLayer("Hero");
    public static readonly int k_PlayerLayer = LayerRegistry.NameToLayer("Player");
    public static readonly int k_MonsterLayer = LayerRegistry.NameToLayer("Monster");
    public static readonly int k_WaterLayer = LayerRegistry.NameToLayer("Water");
    public static readonly int k_Environment = LayerRegistry.NameToLayer("Environment");
    public static readonly int k_Fogliage = LayerRegistry.NameToLayer("Foliage");
    public static readonly int k_PointLight = LayerRegistry.NameToLayer("PointLight");
    public static readonly int k_Effect = LayerRegistry.NameToLayer("Effect");
    public static readonly int k_HUDLayer = LayerRegistry.NameToLayer("HUD");
    public static readonly int k_OverDrawLastCameraLayer = LayerRegistry.NameToLayer("OverDrawLastCamera");

    // The shift count is taken modulo 32, so an id of -1 gives bit 31.
    public static readonly int k_TerrainMask = 1 << k_TerrainLayer;
    public static readonly int k_DefaultMask = 1 << k_DefaultLayer;
    public static readonly int k_UIMask = 1 << k_UILayer;
    public static readonly int k_UI3DMask = 1 << k_UI3DLayer;
    public static readonly int k_UI2Mask = 1 << k_UI2Layer;
    public static readonly int k_HeroMask = 1 << k_HeroLayer;
    public static readonly int k_PlayerMask = 1 << k_PlayerLayer;
    public static readonly int k_MonsterMask = 1 << k_MonsterLayer;
    public static readonly int k_WaterMask = 1 << k_WaterLayer;
    public static readonly int k_EnvironmentMask = 1 << k_Environment;
    public static readonly int k_FogliageMask = 1 << k_Fogliage;
    public static readonly int k_EffectMask = 1 << k_Effect;
    public static readonly int k_HUDMask = 1 << k_HUDLayer;
    public static readonly int k_OverDrawLastCameraMask = 1 << k_OverDrawLastCameraLayer;

    public static readonly int k_GroundMask = k_TerrainMask | k_DefaultMask | k_EnvironmentMask | k_FogliageMask;
    public static readonly int k_SkillColliderMask = k_HeroMask | k_PlayerMask | k_MonsterMask;
    public static readonly int k_OpenOrthoRenderMask = k_EffectMask | k_HeroMask | k_PlayerMask | k_MonsterMask;
    public static readonly int k_CloseOrthoRenderMask = ~k_OpenOrthoRenderMask;

    /// <summary>
    /// Names every game layer the platform's table does not know yet, at its usual index, or at the first free
    /// index from 8 to 30 when that one is taken. Names already defined keep their index. Safe to call again,
    /// for instance after the table was reset; the ids above stay those of the first use.
    /// </summary>
    /// <returns>True when every game layer name is defined afterwards.</returns>
    public static bool DefineLayerNames()
    {
        bool all = true;
        foreach ((int index, string name) in s_ProjectLayers)
        {
            if (LayerRegistry.NameToLayer(name) >= 0)
            {
                continue;
            }

            int slot = LayerRegistry.LayerToName(index).Length == 0 ? index : FirstFreeUserLayer();
            if (slot < 0)
            {
                all = false;
                continue;
            }

            LayerRegistry.SetLayerName(slot, name);
        }

        return all;
    }

    private static int FirstFreeUserLayer()
    {
        // Layer 31 is never handed out: it is the bit an unknown name would set.
        for (int i = 8; i < LayerRegistry.LayerCount - 1; i++)
        {
            if (LayerRegistry.LayerToName(i).Length == 0)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>True once the game's layer names were defined at first use.</summary>
    internal static bool NamesDefined => s_NamesDefined;

    /// <summary>The layer of a name, after the game's names were defined (reading the field runs the class's set-up).</summary>
    internal static int NameToLayer(string name)
    {
        if (!s_NamesDefined)
        {
            DefineLayerNames();
        }

        return LayerRegistry.NameToLayer(name);
    }
}

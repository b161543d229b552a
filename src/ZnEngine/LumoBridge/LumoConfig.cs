using Platform.Content;
using Platform.Core;

namespace Lumo.Bridge;

/// <summary>The transport a new script client connects over.</summary>
public enum ELumoTransportType
{
    QUIC = 1,
    TCP = 2,
}

/// <summary>The network settings of the packed resources, read by the name "LumoConfig".</summary>
/// <remarks>Main thread. A missing asset is reported on the engine console and tried again on the next access.</remarks>
public sealed class LumoConfig
{
    public const string k_ResourceName = "LumoConfig";

    private static LumoConfig? s_Instance;

    public ELumoTransportType transportType = ELumoTransportType.QUIC;

    /// <summary>Log every frame, connection event and transfer of each new client.</summary>
    public bool enableInterceptor;

    public static LumoConfig? Instance
    {
        get
        {
            if (s_Instance is not null)
            {
                return s_Instance;
            }

            try
            {
                s_Instance = PackedResources.Load<LumoConfig>(k_ResourceName);
            }
            catch (System.Text.Json.JsonException)
            {
                s_Instance = null;
            }

            if (s_Instance is null)
            {
                EngineConsole.LogError("[LumoConfig](Instance) LumoConfig must in Resources Folder!");
            }

            return s_Instance;
        }
    }

    /// <summary>Forgets the loaded asset (tests and content reloads).</summary>
    internal static void Reset() => s_Instance = null;
}

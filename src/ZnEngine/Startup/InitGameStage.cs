namespace ZnEngine.Core;

/// <summary>The numbered start-up stages; 7 is never run and 17 only marks the end.</summary>
public enum InitGameStage
{
    LoadTextSetting = 0,
    LoadGameConfig = 1,
    LoadQualityConfig = 2,
    InitZnResourceManager = 3,
    LoadLuaBundle = 4,
    InitLogger = 5,
    LoadGlobalModule = 6,
    StartNetLoop = 7,
    InitFPS = 8,
    InitRendering = 9,
    InitSleepTimeout = 10,
    InitPhysics = 11,
    WarmUpShader = 12,
    AddInputSource = 13,
    InitAndroidMessage = 14,
    InitShaderManager = 15,
    StartGameLoop = 16,
    InitGameStageMax = 17,
}

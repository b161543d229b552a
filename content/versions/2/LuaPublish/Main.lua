-- Entry script of the sample game. The host runs this chunk, looks up the GameLoop functions,
-- then calls the global Main once; from then on GameLoop.Update and GameLoop.LateUpdate run every frame.
local Logger = ZnEngine.Core.Logger
local SceneObject = Platform.Scene.SceneObject
local SystemInfoUtility = ZnEngine.Core.SystemInfoUtility

GameLoop = {}

local elapsed = 0
local sphere = nil
local frames = 0

function GameLoop.Update(deltaTime, unscaledDeltaTime)
    elapsed = elapsed + deltaTime
    frames = frames + 1
    if sphere ~= nil and not sphere.isDestroyed then
        -- The sample sphere circles the scene, bobbing as it goes.
        local angle = elapsed * 0.8
        sphere.transform:SetPosition(4.6 * math.cos(angle), 0.9 + math.sin(elapsed * 3.0) * 0.3, 1.2 + 2.2 * math.sin(angle))
    end
end

function GameLoop.LateUpdate()
end

function GameLoop.BeforeChangeScene(previous, next)
    Logger.LogInfoFormat("[Main.lua](BeforeChangeScene)[{0}] -> [{1}]", previous, next)
end

function GameLoop.AfterChangeScene(previous, next)
    Logger.LogInfoFormat("[Main.lua](AfterChangeScene)[{0}] -> [{1}]", previous, next)
end

function GameLoop.Restart()
end

function GameLoop.Destroy()
    Logger.LogInfoFormat("[Main.lua](Destroy)ran [{0}] frames", frames)
end

function Main()
    Logger.LogInfo("[Main.lua](Main)content version 2")
    -- The banner group came down with this version; its prefab stands over the sample scene.
    ZnEngine.ResourceManagement.ZnResourceManager.InstantiateAsync("Banner", function(banner, param)
        if banner == nil then
            Logger.LogWarning("[Main.lua](Main)banner not loaded")
        else
            Logger.LogInfo("[Main.lua](Main)banner shown")
        end
    end, 0, nil)
    sphere = SceneObject.Find("SampleScene/BlueSphere")
    if sphere == nil then
        Logger.LogWarning("[Main.lua](Main)sample sphere not found")
    end

    Logger.LogInfoFormat("[Main.lua](Main)device model:[{0}] brand:[{1}]", SystemInfoUtility.GetDeviceModel(), SystemInfoUtility.GetPhoneBrand())

    -- Every SDK answer arrives here as (method name, JSON text); the login token stays out of the log.
    local sdk = ZnEngine.SDK.SDKBridge.Instance
    sdk:SetSDKCallback(function(methodName, param)
        Logger.LogInfoFormat("[Main.lua](SDK){0}", methodName)
    end)
    sdk:InvokeSDKFunction("Login", "")

    local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance
    timers:AddTimer(function(sinceLast)
        Logger.LogInfoFormat("[Main.lua](Timer)one second passed, frames:[{0}]", frames)
    end, 1.0, 3)

    local resources = ZnEngine.ResourceManagement.ZnResourceManager
    resources.LoadSceneAsync("First", function(key, success, progress, scene)
        if progress >= 1 then
            Logger.LogInfoFormat("[Main.lua](Main)additive scene [{0}] loaded:[{1}]", key, success)
        end
    end, Platform.Scene.LoadSceneMode.Additive, true, 100)
end

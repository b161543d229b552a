-- Entry script of content version 2: the sample game of version 1 plus what this version brought down, the
-- banner group and the priority download of the silent group's texture.
local SampleGame = require("SampleGame")
local Logger = ZnEngine.Core.Logger

-- The silent group's texture: when bytes of it remain, a priority download fetches it now and logs its progress.
local function RunPriorityDownloadSample()
    local patch = ZnEngine.ResourceManagement.PatchManager.Instance
    if patch == nil then
        return
    end

    local key = "Textures/SilentNoise"
    local status = patch:QueryDownloadStatus(key)
    Logger.LogInfoFormat("[Main.lua](Priority)[{0}] bytes to download:[{1}]", key, status.totalDownloadBytes)
    if status.totalDownloadBytes <= 0 then
        return
    end

    local reported = -1
    local id = patch:StartPriorityDownload(key, function(progress, total, done)
        local step = math.floor(progress * 4)
        if done or progress >= 1 or step ~= reported then
            reported = step
            Logger.LogInfoFormat("[Main.lua](Priority)progress:[{0}] total:[{1}] ok:[{2}]", progress, total, done)
        end
    end)
    Logger.LogInfoFormat("[Main.lua](Priority)started id:[{0}]", id)
end

SampleGame.onMain = function()
    Logger.LogInfo("[Main.lua](Main)content version 2")
end

-- The banner group came down with this version; its prefab stands over the sample scene.
SampleGame.onStart = function()
    ZnEngine.ResourceManagement.ZnResourceManager.InstantiateAsync("Banner", function(banner, param)
        if banner == nil then
            Logger.LogWarning("[Main.lua](Main)banner not loaded")
        else
            Logger.LogInfo("[Main.lua](Main)banner shown")
        end
    end, 0, nil)
end

SampleGame.afterLogin = RunPriorityDownloadSample

function Main()
    SampleGame.Main()
end

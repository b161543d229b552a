-- The desktop platform login of the sample: the account name goes to the embedded server's "/web/login", whose
-- answer is the player's uid. The request runs on the game loop's component.
local LoginDemo = {}
local Logger = ZnEngine.Core.Logger

function LoginDemo.Run()
    local module = ZnEngine.Core.Main.GlobalModule
    local loopTransform = module ~= nil and module.transform:Find("GameLoop") or nil
    local mono = loopTransform ~= nil and loopTransform.gameObject:GetComponent("GameLoop") or nil
    if mono == nil then
        Logger.LogError("[Main.lua](Login)no component to run the login on")
        return
    end

    local sdk = ZnEngine.Core.PlatformSDK.Instance
    sdk:Init(nil, nil)
    local url = ZnEngine.Core.Main.GameLoaderConfig.hostName .. "/web/login"
    sdk:Login("sample_player", "", url, "accountName", mono, function(uid)
        Logger.LogInfoFormat("[Main.lua](Login)uid:[{0}]", uid)
    end, function(error)
        Logger.LogErrorFormat("[Main.lua](Login)failed:[{0}]", error)
    end)
end

return LoginDemo

-- The sample's network round against the game server of the configuration: connect, open the "demo" session, log in,
-- echo, a stream of pushes, a Poke that the server answers with a Notice push and an Ask that it answers with a
-- request of its own. Every outcome, and a lost connection, is logged and shown in the "网络" panel, which opens from
-- the sample's menu.
local Menu = require("SampleMenu")
local Logger = ZnEngine.Core.Logger
local LumoManager = Lumo.Bridge.LumoManager

local Network = {}

local PROTOCOL = "demo"
local VERSION = "1"
local PLAYER = "player"
local LOGIN, ECHO, PUSHES, POKE, NOTICE, ASK, QUESTION = 1, 2, 3, 5, 6, 7, 8
local PUSH_COUNT = 5

-- Panel texts by binder entry name; kept until the panel has loaded, then shown there.
local texts = {}
local labels = nil

local function Show(name, text)
    texts[name] = text
    if labels ~= nil and labels[name] ~= nil then
        labels[name].text = text
    end
end

local function FirstLine(text)
    return string.match(text or "", "^[^\n]*") or ""
end

local function ErrorText(err)
    if err.IsBizError then
        local first = ""
        if err.ErrorDatas.Count > 0 then
            first = err.ErrorDatas[0]
        end
        return string.format("业务错误 %d/%d %s", err.ModuleCode, err.ErrorCode, first)
    end
    return err.Message or ""
end

local function OpenPanel(window)
    Menu.OpenPrefab(window, "UINetworkPanel", function(win)
        local list = win:GetComponent("UIBinder").uiList
        labels = {}
        for i = 0, list.Count - 1 do
            local entry = list[i]
            labels[entry.name] = entry.component
        end
        for name, text in pairs(texts) do
            labels[name].text = text
        end
    end)
end

Menu.Register({ name = "network", title = "网络面板", Open = OpenPanel, Close = function()
    labels = nil
end })

local function RunDemo()
    LumoManager.RequestResponse(PROTOCOL, LOGIN, PLAYER, function(protocol, command, payload, err)
        if err ~= nil then
            Show("Greeting", "登录：失败 " .. ErrorText(err))
            Logger.LogWarningFormat("[Network.lua](Login)failed:[{0}]", ErrorText(err))
            return
        end
        Show("Greeting", "登录：" .. payload)
        Logger.LogInfoFormat("[Network.lua](Login)greeting:[{0}]", payload)
    end)

    LumoManager.RequestResponse(PROTOCOL, ECHO, "你好，服务器", function(protocol, command, payload, err)
        if err ~= nil then
            Show("Echo", "回显：失败 " .. ErrorText(err))
            return
        end
        Show("Echo", "回显：" .. payload)
        Logger.LogInfoFormat("[Network.lua](Echo)answer:[{0}]", payload)
    end)

    local received = 0
    LumoManager.RequestStream(PROTOCOL, PUSHES, tostring(PUSH_COUNT), function(protocol, command, payload, err, done)
        if err ~= nil then
            Show("Pushes", "推送：失败 " .. ErrorText(err))
            Logger.LogWarningFormat("[Network.lua](Pushes)failed:[{0}]", ErrorText(err))
        elseif done then
            Show("Pushes", string.format("推送：%d 条，已结束", received))
            Logger.LogInfoFormat("[Network.lua](Pushes)stream ended after [{0}] pushes", received)
        else
            received = received + 1
            Show("Pushes", string.format("推送：%d 条（%s）", received, payload))
        end
    end)

    LumoManager.FireAndForget(PROTOCOL, POKE, "戳一下")
    LumoManager.FireAndForget(PROTOCOL, ASK, "在吗？")
end

function Network.Start()
    LumoManager.SetConnectionClosedCallback(function(clientId, errorCode, nativeErrorCode, message)
        Show("Connection", string.format("连接：已断开（%d）", errorCode))
        Logger.LogWarningFormat("[Network.lua](Closed)client [{0}] code [{1}]: {2}", clientId, errorCode, message)
    end)
    LumoManager.SetConnectionEndOfMessageCallback(function(clientId)
        Logger.LogInfoFormat("[Network.lua](EndOfMessage)client [{0}]", clientId)
    end)
    LumoManager.SetHandleFireAndForgetCallback(function(protocol, command, payload)
        if command == NOTICE then
            Show("Notice", "通知：" .. payload)
            Logger.LogInfoFormat("[Network.lua](Notice){0}", payload)
        end
    end)
    LumoManager.SetHandleRequestResponseCallback(function(protocol, command, payload)
        if command == QUESTION then
            Show("Ask", "询问：服务器问“" .. payload .. "”，已回答")
            Logger.LogInfoFormat("[Network.lua](Question){0}", payload)
        end
    end)

    local config = ZnEngine.Core.Main.GameConfig
    local address = config.remoteIP .. ":" .. config.remotePort
    Show("Connection", "连接：" .. address .. " …")
    LumoManager.Connect(config.remoteIP, config.remotePort, function(clientId, success, message)
        if not success then
            Show("Connection", "连接：失败 " .. FirstLine(message))
            Logger.LogWarningFormat("[Network.lua](Connect)failed:[{0}]", FirstLine(message))
            return
        end
        Show("Connection", "连接：" .. address .. " 已连接")
        LumoManager.OpenSession(PROTOCOL, VERSION, PLAYER, function(ok, openMessage)
            if not ok then
                Show("Connection", "连接：会话失败 " .. FirstLine(openMessage))
                Logger.LogWarningFormat("[Network.lua](OpenSession)failed:[{0}]", FirstLine(openMessage))
                return
            end
            Logger.LogInfo("[Network.lua](OpenSession)session demo opened")
            RunDemo()
        end)
    end)
end

function Network.Destroy()
    LumoManager.Destroy()
end

return Network

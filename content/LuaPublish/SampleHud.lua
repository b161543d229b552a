-- The head-up display over the world, anchored to the screen's edges inside the safe area: coins top left, the menu
-- button top right (the clock and frame rate sit top centre in the console), the joystick bottom left with the chat
-- line above it, the attack and screenshot buttons bottom right.
local Logger = ZnEngine.Core.Logger
local UIManager = ZnEngine.UI.UIManager
local resources = ZnEngine.ResourceManagement.ZnResourceManager
local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance

local Hud = {}

-- Set by the game before Open: called with no arguments when the buttons are pressed.
Hud.onMenu = nil
Hud.onAttack = nil
-- Called with the HUD's root once it stands.
Hud.onReady = nil

local root = nil
local coinLabel = nil
local coins = nil

local function Find(path)
    local t = root.transform:Find(path)
    return t ~= nil and t.gameObject or nil
end

function Hud.SetCoins(value)
    coins = value
    if coinLabel ~= nil then
        coinLabel.text = "金币 " .. value
    end
end

-- The HUD's objects by path under its safe area ("MenuButton", "Chat", ...); nil before it has loaded.
function Hud.Find(path)
    return root ~= nil and Find("Safe/" .. path) or nil
end

-- A shot of the scene camera shows in a thumbnail above the button for a few seconds.
local function BindScreenshot()
    local screenshot = root:GetComponent("UIScreenshot")
    local frame = Find("Safe/ThumbFrame")
    local thumb = Find("Safe/ThumbFrame/Thumb")
    local shown = 0
    screenshot.ScreenshotAction = function()
        frame:SetActive(true)
        thumb:SetActive(true)
        screenshot:SaveScreenShot()
        shown = shown + 1
        local mine = shown
        timers:AddTimer(function()
            if mine == shown and not frame.isDestroyed then
                frame:SetActive(false)
            end
        end, 3, 1)
    end
    Find("Safe/ShotButton"):GetComponent("Button").onClick:AddListener(function()
        Logger.LogInfo("[SampleHud.lua](Shot)screenshot taken")
        screenshot:CaptureCamera()
    end)
end

function Hud.Open()
    resources.InstantiateAsync("UISampleHud", function(hud, param)
        if hud == nil then
            Logger.LogWarning("[SampleHud.lua](Open)UISampleHud not loaded")
            return
        end
        root = hud
        UIManager.Instance:SetUIParent(hud, 0, 0, 1)
        coinLabel = Find("Safe/Coins/Label"):GetComponent("Text")
        if coins ~= nil then
            Hud.SetCoins(coins)
        end
        Find("Safe/MenuButton"):GetComponent("Button").onClick:AddListener(function()
            if Hud.onMenu ~= nil then
                Hud.onMenu()
            end
        end)
        Find("Safe/AttackButton"):GetComponent("Button").onClick:AddListener(function()
            if Hud.onAttack ~= nil then
                Hud.onAttack()
            end
        end)
        BindScreenshot()
        Logger.LogInfo("[SampleHud.lua](Open)HUD shown")
        if Hud.onReady ~= nil then
            Hud.onReady(hud)
        end
    end, -1, nil)
end

return Hud

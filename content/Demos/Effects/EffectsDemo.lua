-- UI effects in one window: "开始游戏" bursts particles above the window and flies a coin to the title, the window
-- opens and closes with its own clips (its "关闭" fades it out, then closes it), an intro clip and an idle pulse play
-- on its parts, its backdrop blurs the scene behind it, and a strip of slots with two particle glows drifts behind a
-- mask under it (built in code by SampleEffectsUI). Opens from the sample's menu.
local Menu = require("SampleMenu")
local WebDemo = require("Demos.Web.WebDemo")
local Logger = ZnEngine.Core.Logger
local SystemInfoUtility = ZnEngine.Core.SystemInfoUtility
local UIManager = ZnEngine.UI.UIManager
local resources = ZnEngine.ResourceManagement.ZnResourceManager
local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance

local EffectsDemo = {}

local clicks = 0
-- While the window is open and nobody has pressed "开始游戏", it shows its burst every few seconds as a hint.
local attract = nil

local function Open(window)
    resources.InstantiateAsync("UISampleMain", function(win, param)
        if win == nil then
            Logger.LogWarning("[Main.lua](OpenSampleWindow)UISampleMain not loaded")
            return
        end
        UIManager.Instance:SetUIParent(win, 0, 1, 1)
        -- The window brings its own close button.
        if not window.Show(win, nil) then
            return
        end
        local ui = Menu.ReadBinder(win:GetComponent("UIBinder"), "UISampleMain")
        ui.Device.component.text = "设备：" .. SystemInfoUtility.GetPhoneBrand() .. " / " .. SystemInfoUtility.GetDeviceModel()
        local notice = ui.Notice.component
        if WebDemo.notice ~= nil then
            notice.text = WebDemo.notice
        end
        WebDemo.onNotice = function(text)
            if not win.isDestroyed then
                notice.text = text
            end
        end
        local effects = win:GetComponent("UIEffectPlayer")
        local clips = win:GetComponent("UIAnimPlayer")
        local function PressStart()
            effects:Play("fx_click", function()
                Logger.LogInfo("[Main.lua](OnEffectDone)fx_click completed")
            end, true, nil, nil)
            local coin = effects:Play("fx_coin", nil, true, nil, nil)
            effects:FlyFromTo(coin, ui.StartButton.go.transform, ui.Title.go.transform, 0.9, 0, 6)
        end
        ui.StartButton.component.onClick:AddListener(function()
            attract = nil
            clicks = clicks + 1
            Logger.LogInfoFormat("[Main.lua](OnClick)start button clicked:[{0}]", clicks)
            PressStart()
        end)
        local loaded = 0
        -- "关闭" fades the window out with its close clip, then closes it; before the clips have loaded it closes at once.
        ui.CloseButton.component.onClick:AddListener(function()
            attract = nil
            local function Done()
                if window.IsOpen() then
                    Logger.LogInfo("[Main.lua](OnClose)window closed")
                    Menu.Close()
                end
            end
            if loaded < 2 then
                Done()
                return
            end
            UIManager.Instance:PlayAnimation(win, "ui_window_close", Done, 1)
            -- Should the clip not end (another one playing), the window still closes.
            timers:AddTimer(Done, 1.5, 1)
        end)
        local function OnClipLoaded()
            loaded = loaded + 1
            if loaded < 2 then
                return
            end
            UIManager.Instance:PlayAnimation(win, "ui_window_open", function()
                Logger.LogInfo("[Main.lua](OnOpen)window opened")
                clips:Play("intro", function()
                    Logger.LogInfo("[Main.lua](OnIntro)intro done")
                end, 0, false, 1, nil)
                clips:PlayGroup("idle", nil, 0, false, 1)
                PressStart()
                local wait = 0
                attract = function(deltaTime)
                    wait = wait + deltaTime
                    if wait >= 2.5 then
                        wait = 0
                        PressStart()
                    end
                end
            end, 0)
        end
        for _, name in ipairs({ "ui_window_open", "ui_window_close" }) do
            resources.LoadAssetAsync("Animations/" .. name, function(clip, param)
                if clip == nil then
                    Logger.LogWarningFormat("[Main.lua](OpenSampleWindow)clip not loaded:[{0}]", name)
                    return
                end
                if not win.isDestroyed then
                    UIManager.Instance:AddUIOpenAndCloseAnim(win, name, clip)
                    OnClipLoaded()
                end
            end, nil)
        end
    end, -1, nil)
end

local function Close()
    attract = nil
    WebDemo.onNotice = nil
end

function EffectsDemo.Update(deltaTime)
    if attract ~= nil then
        attract(deltaTime)
    end
end

Menu.Register({ name = "effects", title = "界面特效", Open = Open, Close = Close })

return EffectsDemo

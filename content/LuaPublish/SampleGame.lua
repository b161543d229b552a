-- The sample game shared by every content version: it defines GameLoop and the sample's globals; a version's
-- Main.lua requires it, may set the hooks below, and calls SampleGame.Main from its global Main.
local SampleGame = {}

-- Called with no arguments when set: onMain right after Main logs its start, onStart first thing once the game
-- scene stands, afterLogin right after the login sample has started.
SampleGame.onMain = nil
SampleGame.onStart = nil
SampleGame.afterLogin = nil

local Logger = ZnEngine.Core.Logger
local SceneObject = Platform.Scene.SceneObject
local SystemInfoUtility = ZnEngine.Core.SystemInfoUtility
local UIManager = ZnEngine.UI.UIManager

-- The world: the hero, the monsters and their moves, the camera, the house the camera sees through, the login.
local EntityDemo = require("EntityDemo")
local MoveDemo = require("MoveDemo")
local LookDemo = require("LookDemo")
local CameraDemo = require("CameraDemo")
local SeeThroughDemo = require("SeeThroughDemo")
local LoginDemo = require("LoginDemo")
-- The HUD over it, the menu of feature windows and the first start's guide.
local Menu = require("SampleMenu")
local Hud = require("SampleHud")
local Guide = require("SampleGuide")
-- The feature demos, one folder each under Demos/; each registers its window with the menu.
local Network = require("Demos.Network.Network")
local RewardDemo = require("Demos.Reward.RewardDemo")
require("Demos.Ranking.RankingDemo")
local ChatDemo = require("Demos.Chat.ChatDemo")
require("Demos.Look.LookWindow")
local WebDemo = require("Demos.Web.WebDemo")
local EffectsDemo = require("Demos.Effects.EffectsDemo")
require("Demos.Tiers.TiersDemo")
require("Demos.Debug.DebugDemo")

GameLoop = {}

local elapsed = 0
local sphere = nil
local bend = nil
local frames = 0
local consoleOffsets = nil
local lastOffsets = nil
-- Set once the game scene stands and the sample has started.
local started = false

-- The monsters of the entity sample carry a head-up plate each and take the sample damage numbers, which rise
-- from above the plates.
local monsters = {}
local plates = {}
local numberClock = 0
local numberCount = 0
local DamageTextManager = ZnEngine.UI.DamageTextManager
local Vector3 = System.Numerics.Vector3
local Vector2 = System.Numerics.Vector2
local objects = ZnEngine.Core.Singleton_ZnEngine_Core_ObjectManager.Instance
local monsterIds = { 101, 102, 103 }
local monsterNames = { "火焰史莱姆", "暗影狼", "石像鬼" }
local k_PlateHeight = 2.2
local k_NumberHeight = 3.0

local function AddPlates()
    local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance
    for i, id in ipairs(monsterIds) do
        local function Attach()
            local monster = objects:GetObject(id)
            if monster == nil or monster:GetModel() == nil then
                timers:AddTimer(Attach, 0.2, 1)
                return
            end
            local model = monster:GetModel()
            monsters[i] = model
            UIManager.Instance:PopHUD(function(hud)
                plates[i] = hud
                hud:SetTarget(model.transform, Vector3.New(0, k_PlateHeight, 0), Vector2.New(0, 0))
                local name = hud.gameObject.transform:Find("Name")
                if name ~= nil then
                    name.gameObject:GetComponent("HUDText").text = monsterNames[i]
                end
            end)
        end
        Attach()
    end
end

-- One number every 0.2 s over the monsters in turn: mostly hits, every fifth a critical, every seventh a heal.
local function ShowNumbers(deltaTime)
    numberClock = numberClock + deltaTime
    if numberClock < 0.2 or #monsters < #monsterIds then
        return
    end
    numberClock = numberClock - 0.2
    numberCount = numberCount + 1
    local model = monsters[(numberCount % #monsters) + 1]
    if model.isDestroyed then
        return
    end
    local target = model.transform
    local manager = DamageTextManager.Instance
    if numberCount % 7 == 0 then
        manager:ShowDamageText("heal", math.random(100, 999), target, Vector3.New(0, k_NumberHeight, 0))
    elseif numberCount % 5 == 0 then
        manager:ShowDamageText("crit", math.random(10000, 99999), target, Vector3.New(0, k_NumberHeight + 0.4, 0))
    else
        manager:ShowDamageText("attck", math.random(100, 9999), target, Vector3.New(0, k_NumberHeight, 0))
    end
end

local function OffsetsText(o)
    return string.format("%.1f, %.1f, %.1f, %.1f", o.x, o.y, o.z, o.w)
end

-- The debug console's binder has the offsets line.
local function FindConsoleOffsets()
    local console = Menu.FindConsole()
    local binder = console ~= nil and console.gameObject:GetComponent("UIBinder") or nil
    return binder ~= nil and Menu.ReadBinder(binder, "Console").Offsets.component or nil
end

-- New safe-area offsets go to the adapters and to the console.
local function WatchSafeArea()
    local offsets = UIManager.Instance:GetSafeAreaOffset()
    local text = OffsetsText(offsets)
    if consoleOffsets == nil and frames % 10 == 0 then
        consoleOffsets = FindConsoleOffsets()
        if consoleOffsets ~= nil then
            lastOffsets = nil
        end
    end
    if text ~= lastOffsets then
        lastOffsets = text
        UIManager.Instance:UpdateSafeAreaRect()
        Logger.LogInfoFormat("[Main.lua](WatchSafeArea)offsets:[{0}]", text)
        if consoleOffsets ~= nil then
            consoleOffsets.text = "安全区：" .. text
        end
    end
end

-- The key list (H): every key the sample listens to.
local k_Keys = table.concat({
    "H  按键一览（再按关闭）",
    "F1  渲染调试面板",
    "Esc  结束引导；引导之外退出游戏",
    "1–5  画质档位    B  战斗模式",
    "T  时间抗锯齿    R  径向模糊    K  明暗",
    "F6  太阳阴影    O  过度绘制视图",
    "摇杆或点击地面  移动英雄；点击怪物  攻击",
    "拖动场景  转动镜头（幸运转盘打开时）",
}, "\n")

Menu.Register({ name = "keys", title = "按键一览（H）", Open = function(window)
    Menu.OpenFrame(window, "按键一览", function(content, body)
        body.text = k_Keys
    end)
end })

-- The keys the client passes on (SampleKeys.cs): H the key list, F1 the debug panel, Escape the guide.
function OnSampleKey(key)
    if key == "Escape" then
        if Guide.Showing() then
            Guide.Finish()
            return true
        end
        return false
    end
    local name = key == "H" and "keys" or (key == "F1" and "debug" or nil)
    if name ~= nil then
        if Menu.Current() == name then
            Menu.Close()
        else
            Menu.Open(name)
        end
        return true
    end
    return false
end

function GameLoop.Update(deltaTime, unscaledDeltaTime)
    elapsed = elapsed + deltaTime
    frames = frames + 1
    WatchSafeArea()
    ShowNumbers(deltaTime)
    EffectsDemo.Update(deltaTime)
    if sphere ~= nil and not sphere.isDestroyed then
        -- The sample sphere circles the scene, bobbing as it goes.
        local angle = elapsed * 0.8
        sphere.transform:SetPosition(4.6 * math.cos(angle), 0.9 + math.sin(elapsed * 3.0) * 0.3, 1.2 + 2.2 * math.sin(angle))
    end
    if bend ~= nil then
        -- The banner waves: its bend deformer follows this angle, and its mesh is rebuilt only when it changes.
        bend.angle = 70 * math.sin(elapsed * 1.6)
    end

    if started then
        EntityDemo.Update(deltaTime)
        MoveDemo.Update(deltaTime)
        LookDemo.Update(deltaTime)
        SeeThroughDemo.Update(deltaTime)
        RewardDemo.Update(deltaTime)
    end
end

function GameLoop.LateUpdate()
    RewardDemo.LateUpdate()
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
    MoveDemo.Destroy()
    Logger.LogInfoFormat("[Main.lua](Destroy)ran [{0}] frames", frames)
    Network.Destroy()
end

-- The server clock the console shows.
function GetServerTime()
    return RewardDemo.ServerTime()
end

-- The HUD; once it stands, the chat line goes above the joystick, and a run started with "--demo NAME" opens that
-- demo's window (SAMPLE_DEMO) where an ordinary first start shows the guide to the menu instead.
local function OpenHud()
    Hud.onMenu = Menu.Toggle
    -- Whichever way a window opens, the player has found the menu: the guide's veil goes.
    Menu.onOpen = Guide.Finish
    Hud.onAttack = CameraDemo.Attack
    Hud.onReady = function(hud)
        ChatDemo.OpenLine(Hud.Find("Chat"))
        if SAMPLE_DEMO ~= nil and SAMPLE_DEMO ~= "" then
            Menu.Open(SAMPLE_DEMO)
        else
            Guide.Start(Hud.Find("MenuButton"))
        end
    end
    Hud.Open()
end

-- The sample proper, once the game scene stands: the boot views are closed after it.
local function StartSample()
    if SampleGame.onStart ~= nil then
        SampleGame.onStart()
    end

    sphere = SceneObject.Find("SampleScene/BlueSphere")
    if sphere == nil then
        Logger.LogWarning("[Main.lua](Main)sample sphere not found")
    end

    local banner = SceneObject.Find("SampleScene/WavingBanner")
    if banner ~= nil then
        bend = banner:GetComponent("MeshModifyBend")
    end

    Logger.LogInfoFormat("[Main.lua](Main)device model:[{0}] brand:[{1}]", SystemInfoUtility.GetDeviceModel(), SystemInfoUtility.GetPhoneBrand())
    OpenHud()

    -- Every SDK answer arrives here as (method name, JSON text); the login token stays out of the log.
    local sdk = ZnEngine.SDK.SDKBridge.Instance
    sdk:SetSDKCallback(function(methodName, param)
        Logger.LogInfoFormat("[Main.lua](SDK){0}", methodName)
    end)
    sdk:InvokeSDKFunction("Login", "")

    local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance
    -- The record manager starts with the game loop, after this script: the record sample waits a few frames.
    timers:AddFrameTimer(function(sinceLast)
        WebDemo.RunBattleRecordSample()
    end, 5, 1)
    timers:AddTimer(function(sinceLast)
        Logger.LogInfoFormat("[Main.lua](Timer)one second passed, frames:[{0}]", frames)
    end, 1.0, 3)

    WebDemo.RunWebSamples()
    LoginDemo.Run()
    if SampleGame.afterLogin ~= nil then
        SampleGame.afterLogin()
    end

    EntityDemo.Start()
    MoveDemo.Start()
    LookDemo.Start()
    SeeThroughDemo.Start()
    require("SampleSound").Start()
    CameraDemo.Start()
    RewardDemo.Start()
    Network.Start()
    AddPlates()
    started = true

    -- The start tier; keys 1-5 of the sample change it at run time.
    local Rendering = ZnEngine.Rendering
    Rendering.RenderHelper.SetQuality(Rendering.RenderSetting.Quality.IntToEnum(2))
    Logger.LogInfoFormat("[Main.lua](Main)render quality:[{0}]", Rendering.RenderHelper.GetQuality())

    local resources = ZnEngine.ResourceManagement.ZnResourceManager
    resources.LoadSceneAsync("First", function(key, success, progress, scene)
        if progress >= 1 then
            Logger.LogInfoFormat("[Main.lua](Main)additive scene [{0}] loaded:[{1}]", key, success)
        end
    end, Platform.Scene.LoadSceneMode.Additive, true, 100)
end

-- The start-up stages are done: change to the game scene, then start the sample and close the boot views.
function SampleGame.Main()
    Logger.LogInfo("[Main.lua](Main)sample game started")
    if SampleGame.onMain ~= nil then
        SampleGame.onMain()
    end

    local scenes = ZnEngine.Core.Singleton_ZnEngine_Core_SceneManager.Instance
    scenes:ChangeScene(1, "Game", 1, function(id, success, scene)
        if not success then
            Logger.LogError("[Main.lua](Main)game scene not loaded")
            return
        end

        StartSample()
        local boot = ZnEngine.Core.InitUIManager.Instance
        if boot ~= nil then
            boot:Destroy()
        end
    end, nil, Platform.Scene.LoadSceneMode.Single)
end

return SampleGame

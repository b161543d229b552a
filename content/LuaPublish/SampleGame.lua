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
local EntityDemo = require("EntityDemo")
local MoveDemo = require("MoveDemo")
local LookDemo = require("LookDemo")
local CameraDemo = require("CameraDemo")
local Network = require("Network")
local ListDemo = require("ListDemo")
local SeeThroughDemo = require("SeeThroughDemo")
local RewardDemo = require("RewardDemo")
local LoginDemo = require("LoginDemo")
local UIManager = ZnEngine.UI.UIManager
local UIBinder = ZnEngine.UI.UIBinder
local ZnResourceManager = ZnEngine.ResourceManagement.ZnResourceManager

GameLoop = {}

local elapsed = 0
local sphere = nil
local bend = nil
local frames = 0
local consoleOffsets = nil
local noticeText = nil
local noticeLabel = nil
local lastOffsets = nil
local clicks = 0
-- Set once the game scene stands and the sample has started.
local started = false

-- Stand-in monsters (plain objects) that carry a head-up plate each and take the sample damage numbers.
local monsters = {}
local plates = {}
local numberClock = 0
local numberCount = 0
local DamageTextManager = ZnEngine.UI.DamageTextManager
local Vector3 = System.Numerics.Vector3
local Vector2 = System.Numerics.Vector2
local monsterSpots = { { -3.2, 0.0, 3.0 }, { 0.0, 0.0, 5.0 }, { 3.4, 0.0, 3.5 } }
local monsterNames = { "火焰史莱姆", "暗影狼", "石像鬼" }

local function SpawnMonsters()
    for i, spot in ipairs(monsterSpots) do
        local monster = SceneObject.New("SampleMonster" .. i)
        monster.transform:SetPosition(spot[1], spot[2], spot[3])
        monsters[i] = monster
        UIManager.Instance:PopHUD(function(hud)
            plates[i] = hud
            hud:SetTarget(monster.transform, Vector3.New(0, 2.2, 0), Vector2.New(0, 0))
            local name = hud.gameObject.transform:Find("Name")
            if name ~= nil then
                name.gameObject:GetComponent("HUDText").text = monsterNames[i]
            end
        end)
    end
end

-- One number every 0.2 s over the monsters in turn: mostly hits, every fifth a critical, every seventh a heal.
local function ShowNumbers(deltaTime)
    numberClock = numberClock + deltaTime
    if numberClock < 0.2 or #monsters == 0 then
        return
    end
    numberClock = numberClock - 0.2
    numberCount = numberCount + 1
    local target = monsters[(numberCount % #monsters) + 1].transform
    local manager = DamageTextManager.Instance
    if numberCount % 7 == 0 then
        manager:ShowDamageText("heal", math.random(100, 999), target)
    elseif numberCount % 5 == 0 then
        manager:ShowDamageText("crit", math.random(10000, 99999), target, Vector3.New(0, 2.6, 0))
    else
        manager:ShowDamageText("attck", math.random(100, 9999), target, Vector3.New(0, 2.0, 0))
    end
end

-- A window binder as a table by entry name; every entry is logged with its kind.
local function ReadBinder(binder, owner)
    local entries = {}
    local list = binder.uiList
    for i = 0, list.Count - 1 do
        local entry = list[i]
        entries[entry.name] = entry
        Logger.LogInfoFormat("[Main.lua](ReadBinder)[{0}] {1}:[{2}]", owner, entry.name, UIBinder.s_ComponentName[entry.type:ToInt()])
    end
    return entries
end

local function OffsetsText(o)
    return string.format("%.1f, %.1f, %.1f, %.1f", o.x, o.y, o.z, o.w)
end

-- The debug console hangs under the first UI camera once it has loaded; its binder has the offsets line.
local function FindConsoleOffsets()
    local camera = UIManager.Instance:GetCameraByType(UIManager.CameraType.UICamera)
    if camera == nil then
        return nil
    end
    local t = camera.gameObject.transform
    for i = 0, t.childCount - 1 do
        local child = t:GetChild(i)
        if string.sub(child.name, 1, 7) == "Console" then
            local binder = child.gameObject:GetComponent("UIBinder")
            if binder ~= nil then
                return ReadBinder(binder, "Console").Offsets.component
            end
        end
    end
    return nil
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

-- Until the player presses "开始游戏", the sample window shows its click burst every few seconds as a hint.
local sampleAttract = nil

local function OpenSampleWindow()
    ZnResourceManager.InstantiateAsync("UISampleMain", function(win, param)
        if win == nil then
            Logger.LogWarning("[Main.lua](OpenSampleWindow)UISampleMain not loaded")
            return
        end
        UIManager.Instance:SetUIParent(win, 0, 0, 1)
        local ui = ReadBinder(win:GetComponent("UIBinder"), "UISampleMain")
        ui.Device.component.text = "设备：" .. SystemInfoUtility.GetPhoneBrand() .. " / " .. SystemInfoUtility.GetDeviceModel()
        noticeLabel = ui.Notice.component
        if noticeText ~= nil then
            noticeLabel.text = noticeText
        end
        local effects = win:GetComponent("UIEffectPlayer")
        local clips = win:GetComponent("UIAnimPlayer")
        local closed = false
        -- "开始游戏" bursts its particles above the window, sends a coin to the title, and reopens a closed window.
        local function PressStart()
            effects:Play("fx_click", function()
                Logger.LogInfo("[Main.lua](OnEffectDone)fx_click completed")
            end, true, nil, nil)
            local coin = effects:Play("fx_coin", nil, true, nil, nil)
            effects:FlyFromTo(coin, ui.StartButton.go.transform, ui.Title.go.transform, 0.9, 0, 6)
            if closed then
                closed = false
                UIManager.Instance:PlayAnimation(win, "ui_window_open", function()
                    Logger.LogInfo("[Main.lua](OnOpen)window opened again")
                end, 0.35)
            end
        end
        ui.StartButton.component.onClick:AddListener(function()
            sampleAttract = nil
            clicks = clicks + 1
            Logger.LogInfoFormat("[Main.lua](OnClick)start button clicked:[{0}]", clicks)
            PressStart()
        end)
        -- The close clip leaves the window dimmed behind its start button, which opens it again.
        ui.CloseButton.component.onClick:AddListener(function()
            UIManager.Instance:PlayAnimation(win, "ui_window_close", function()
                closed = true
                Logger.LogInfo("[Main.lua](OnClose)window closed")
            end, 1)
        end)
        local opened = 0
        local function OnClipLoaded()
            opened = opened + 1
            if opened < 2 then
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
                sampleAttract = function(deltaTime)
                    wait = wait + deltaTime
                    if wait >= 2.5 then
                        wait = 0
                        PressStart()
                    end
                end
            end, 0)
        end
        for _, name in ipairs({ "ui_window_open", "ui_window_close" }) do
            ZnResourceManager.LoadAssetAsync("Animations/" .. name, function(clip, param)
                if clip == nil then
                    Logger.LogWarningFormat("[Main.lua](OpenSampleWindow)clip not loaded:[{0}]", name)
                    return
                end
                UIManager.Instance:AddUIOpenAndCloseAnim(win, name, clip)
                OnClipLoaded()
            end, nil)
        end
        local screenshot = win:GetComponent("UIScreenshot")
        screenshot.ScreenshotAction = function()
            ui.Thumb.go:SetActive(true)
            screenshot:SaveScreenShot()
        end
        ui.ShotButton.component.onClick:AddListener(function()
            screenshot:CaptureCamera()
        end)
        ListDemo.StartGuide(ui.StartButton.go)
    end, -1, nil)
end

-- A chat line from the server and one from a player: links and icons only work for what the allow list names,
-- so the player's unlisted template stays an empty slot.
local function OpenChatLine()
    ZnResourceManager.InstantiateAsync("ui_chat_line", function(chat, param)
        if chat == nil then
            Logger.LogWarning("[Main.lua](OpenChatLine)ui_chat_line not loaded")
            return
        end
        UIManager.Instance:SetUIParent(chat, 0, 0, 1)
        local onLink = function(href)
            Logger.LogInfoFormat("[Main.lua](OnClickLink)link clicked:[{0}]", href)
        end
        local item = chat.transform:Find("Item").gameObject:GetComponent("LinkImageText")
        item.onClickLink = onLink
        item:SetText('<a href=item:1001>[烈焰之剑]</a> 获得 <quad name="gold" size="30"/> ×100')
        local player = chat.transform:Find("Player").gameObject:GetComponent("LinkImageText")
        player.onClickLink = onLink
        player:SetText('<a href=player:2002>[路人甲]</a> 展示了 <quad templateName="Prefabs/Anything" size="30"/> 宝物')
    end, -1, nil)
end

function GameLoop.Update(deltaTime, unscaledDeltaTime)
    elapsed = elapsed + deltaTime
    frames = frames + 1
    WatchSafeArea()
    ShowNumbers(deltaTime)
    if sampleAttract ~= nil then
        sampleAttract(deltaTime)
    end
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

-- The sample web round trip against the patch host: a notice, a JSON echo, then a download of a small file that is
-- uploaded back; each result is logged.
function RunWebSamples()
    local Http = ZnEngine.Core.LuaHttpUtility
    local host = ZnEngine.Core.Main.GameLoaderConfig.hostName
    Http.Get(host .. "/web/notice", nil, function(data)
        Logger.LogInfoFormat("[Main.lua](Web)notice error:[{0}] content:[{1}]", data.Error, data.Content)
        if data.Error == "" then
            -- The window may still be loading; it picks the notice up when it opens.
            noticeText = data.Content
            if noticeLabel ~= nil then
                noticeLabel.text = noticeText
            end
        end
    end)
    Http.RequestPostJson(host .. "/web/echo", '{"greeting":"hello","stamp":"' .. Http.GetTimeStamp() .. '"}', function(data)
        Logger.LogInfoFormat("[Main.lua](Web)echo error:[{0}] content:[{1}]", data.Error, data.Content)
    end)
    Http.Download(host .. "/Web/sample.txt", "Web/sample.txt", function(error, content)
        Logger.LogInfoFormat("[Main.lua](Web)download error:[{0}]", error)
        if error ~= "" then
            return
        end

        Http.Upload(host .. "/web/upload", "Web/sample.txt", { kind = "sample" }, function(uploadError, answer)
            Logger.LogInfoFormat("[Main.lua](Web)upload error:[{0}] answer:[{1}]", uploadError, answer)
        end)
    end)
end

-- A battle record from the record server (the embedded CDN, no backup): the first answer is downloaded and
-- decompressed, the second comes from the five-record cache inside the call.
function RunBattleRecordSample()
    local records = ZnEngine.Core.Singleton_ZnEngine_Core_BattleRecordManager.Instance
    records:SetCdn(ZnEngine.Core.Main.GameLoaderConfig.hostName .. "/BattleRecords/", "")
    local name = "sample_battle.json"
    records:DownloadFile(name, function(status, progress, data)
        if status == 2 then
            return
        end

        Logger.LogInfoFormat("[Main.lua](BattleRecord)first answer status:[{0}] size:[{1}]", status, #data)
        if status ~= 1 then
            return
        end

        -- The record joins the cache once this answer is handled: ask again on the next frame.
        ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance:AddFrameTimer(function(sinceLast)
            records:DownloadFile(name, function(cachedStatus, cachedProgress, cached)
                Logger.LogInfoFormat("[Main.lua](BattleRecord)cached answer status:[{0}] size:[{1}]", cachedStatus, #cached)
            end)
        end, 1, 1)
    end)
end

-- The server clock the console shows.
function GetServerTime()
    return RewardDemo.ServerTime()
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
    OpenSampleWindow()
    OpenChatLine()
    ListDemo.Start()
    SpawnMonsters()

    -- Every SDK answer arrives here as (method name, JSON text); the login token stays out of the log.
    local sdk = ZnEngine.SDK.SDKBridge.Instance
    sdk:SetSDKCallback(function(methodName, param)
        Logger.LogInfoFormat("[Main.lua](SDK){0}", methodName)
    end)
    sdk:InvokeSDKFunction("Login", "")

    local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance
    -- The record manager starts with the game loop, after this script: the record sample waits a few frames.
    timers:AddFrameTimer(function(sinceLast)
        RunBattleRecordSample()
    end, 5, 1)
    timers:AddTimer(function(sinceLast)
        Logger.LogInfoFormat("[Main.lua](Timer)one second passed, frames:[{0}]", frames)
    end, 1.0, 3)

    RunWebSamples()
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

-- The reward wheel window: eight prizes on a turntable shown by the 3D UI camera, a draw button, a counter that
-- repeats while held, a spinner, a banner from the content server, a bloom switch and a locked button greyed out.
-- Dragging outside the UI swings the scene camera between two poses. Opens from the sample's menu.
local Menu = require("SampleMenu")
local Logger = ZnEngine.Core.Logger
local UIManager = ZnEngine.UI.UIManager
local UIGray = ZnEngine.UI.UIGray
local UISetting = ZnEngine.UI.UISetting
local CameraHelper = ZnEngine.Core.CameraHelper
local resources = ZnEngine.ResourceManagement.ZnResourceManager
local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance
local Vector3 = System.Numerics.Vector3

local RewardDemo = {}

local k_ItemCount = 8
local prizeNames = { "蓝晶方块", "翠玉珠", "金币方块", "灵泉珠", "秘银方块", "月光珠", "宝石方块", "星辰珠" }
local turntable = nil
local moveScene = nil
local countLabel = nil
local prizeLabel = nil
local count = 0
local bloomOn = true
local presenting = false
local serverSeconds = 10 * 3600

-- The sample's server clock: the console's counter asks for it once a second.
function RewardDemo.ServerTime()
    local s = math.floor(serverSeconds) % 86400
    return string.format("%02d:%02d:%02d", s // 3600, (s % 3600) // 60, s % 60)
end

local function Bump()
    count = count + 1
    if countLabel ~= nil then
        countLabel.text = "数量 " .. count
    end
end

local function Draw()
    if turntable == nil then
        return
    end
    local index = math.random(0, k_ItemCount - 1)
    Logger.LogInfoFormat("[RewardDemo.lua](Draw)抽奖 target:[{0}]", index)
    if prizeLabel ~= nil then
        prizeLabel.text = "转动中…"
    end
    turntable:Play(index, k_ItemCount, function()
        Logger.LogInfoFormat("[RewardDemo.lua](Draw)prize:[{0}] {1}", index, prizeNames[index + 1])
        if prizeLabel ~= nil then
            prizeLabel.text = "获得：" .. prizeNames[index + 1]
        end
        timers:AddTimer(function()
            turntable:PlayIdle()
        end, 1.0, 1)
    end, function(passing)
        Logger.LogInfoFormat("[RewardDemo.lua](Draw)passing:[{0}]", passing)
    end)
end

local function OpenWheel(window)
    resources.InstantiateAsync("RewardWheel", function(wheel, param)
        if wheel == nil then
            Logger.LogWarning("[RewardDemo.lua](OpenWheel)RewardWheel not loaded")
            return
        end
        if not window.Keep(wheel) then
            return
        end
        local ui = UIManager.Instance
        ui:Set3DParent(wheel, Vector3.New(1, 1, 1), Vector3.New(0, 0, 0))
        wheel.transform:SetLocalPosition(-1.6, -3.83, 19.9)
        ui:CheckCameraVisible(UIManager.CameraType.UICamera3D)
        local node = wheel.transform:Find("Wheel")
        turntable = node.gameObject:GetComponent("Turntable")
        local cube = wheel.transform:Find("CubeItem").gameObject
        local sphere = wheel.transform:Find("SphereItem").gameObject
        for i = 0, k_ItemCount - 1 do
            local template = (i % 2 == 0) and cube or sphere
            turntable:InstantiateItemGo(i, k_ItemCount, 2.0, template, node, nil)
        end
        turntable:PlayIdle()
        Logger.LogInfoFormat("[RewardDemo.lua](OpenWheel)wheel ready with [{0}] items", node.childCount - 1)
        -- The first draw runs by itself, so a run without a player still spins the wheel.
        timers:AddTimer(function()
            if window.IsOpen() then
                Draw()
            end
        end, 1.5, 1)
    end, -1, nil)
end

local function OpenWindow(window)
    Menu.OpenPrefab(window, "UIRewardWheel", function(win)
        local panel = win.transform:Find("Panel")
        local function Part(name, kind)
            return panel:Find(name).gameObject:GetComponent(kind)
        end

        moveScene = win:GetComponent("MoveScene")
        moveScene:SetStartCameraPosition(0, 4.5, -11)
        moveScene:SetEndCameraPosition(6, 8.5, -7)
        moveScene:SetStartCameraRotation(18.6, 0, 0)
        moveScene:SetEndCameraRotation(40, -35, 0)

        countLabel = panel:Find("Count").gameObject:GetComponent("Text")
        prizeLabel = panel:Find("Prize").gameObject:GetComponent("Text")
        Part("DrawButton", "Button").onClick:AddListener(Draw)
        local plus = Part("PlusButton", "ConsecutiveReactButton")
        plus.onClick:AddListener(Bump)
        plus:AddPointerConsecutiveEvent(Bump)

        local bloomButton = Part("BloomButton", "Button")
        local bloomLabel = panel:Find("BloomButton/Label").gameObject:GetComponent("Text")
        bloomButton.onClick:AddListener(function()
            bloomOn = not bloomOn
            UISetting.SetBloom(bloomOn)
            bloomLabel.text = bloomOn and "泛光：开" or "泛光：关"
            Logger.LogInfoFormat("[RewardDemo.lua](Bloom)bloom:[{0}]", bloomOn)
        end)

        local locked = Part("LockedButton", "Image")
        UIGray.SetUIGray(locked, true, 1, 1, 0.85, false)
        Part("LockedButton", "Button").onClick:AddListener(function()
            Logger.LogInfo("[RewardDemo.lua](Locked)未解锁")
        end)

        local host = ZnEngine.Core.Main.GameLoaderConfig.hostName
        Part("Banner", "UIWebTextureDownload"):SetUrl(host .. "/Web/reward_banner.png")
        OpenWheel(window)
    end)
end

-- Closing the window takes the turntable with it and gives the camera back to the hero.
local function CloseWindow()
    turntable = nil
    countLabel = nil
    prizeLabel = nil
    moveScene = nil
    if presenting then
        presenting = false
        local hero = ZnEngine.Core.Singleton_ZnEngine_Core_ObjectManager.Instance.Hero
        if hero ~= nil and hero:GetModel() ~= nil then
            CameraHelper.Anchor = hero:GetModel().transform
        end
    end
    timers:AddFrameTimer(function(sinceLast)
        UIManager.Instance:CheckCameraVisible(UIManager.CameraType.UICamera3D)
    end, 1, 1)
end

Menu.Register({ name = "reward", title = "幸运转盘", Open = OpenWindow, Close = CloseWindow })

-- The console's frame-rate line, once it has loaded.
local function ConsoleFps()
    local console = Menu.FindConsole()
    local fps = console ~= nil and console:Find("Frame/Fps") or nil
    return fps ~= nil and fps.gameObject:GetComponent("Text").text or nil
end

function RewardDemo.Start()
    timers:AddTimer(function()
        local fps = ConsoleFps()
        if fps ~= nil then
            Logger.LogInfoFormat("[RewardDemo.lua](Console){0} server time {1}", fps, RewardDemo.ServerTime())
        end
    end, 1.0, 3)
end

function RewardDemo.Update(deltaTime)
    serverSeconds = serverSeconds + deltaTime
end

-- Once the player drags the scene, the camera leaves the hero and follows the dragged rig pose.
function RewardDemo.LateUpdate()
    if moveScene == nil then
        return
    end
    if not presenting and moveScene.IsDragging then
        presenting = true
        CameraHelper.Anchor = nil
        Logger.LogInfo("[RewardDemo.lua](LateUpdate)camera follows the drag")
    end
    if presenting then
        local camera = CameraHelper.GetCamera()
        if camera ~= nil then
            local x, y, z = CameraHelper.GetPosition()
            local e = CameraHelper.GetRotation()
            camera.gameObject.transform:SetPosition(x, y, z)
            camera.gameObject.transform:SetLocalEulerAngles(e.x, e.y, e.z)
        end
    end
end

return RewardDemo

-- The camera and tween sample: once the hero stands on the ground and the intro timeline has played, the
-- close-up transition carries the camera into the follow motor. Wheel or pinch zooms, a strike every few seconds
-- shakes the view, the banner "开始冒险" slides in and out again, the HUD's coin counter counts up, the gold cube
-- pulses and a dropped item pulses, then arcs into the hero when picked.
local Logger = ZnEngine.Core.Logger
local CameraHelper = ZnEngine.Core.CameraHelper
local TweenEx = ZnEngine.Core.TweenEx
local ForLuaUtility = ZnEngine.Core.ForLuaUtility
local Ease = Platform.Tweening.Ease
local LoopType = Platform.Tweening.LoopType
local Vector3 = System.Numerics.Vector3
local UIManager = ZnEngine.UI.UIManager
local SceneObject = Platform.Scene.SceneObject
local resources = ZnEngine.ResourceManagement.ZnResourceManager
local LookDemo = require("LookDemo")
local SampleSound = require("SampleSound")
local Hud = require("SampleHud")

local CameraDemo = {}

local objects = ZnEngine.Core.Singleton_ZnEngine_Core_ObjectManager.Instance
local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance
local k_FollowMotor = 0
local k_CloseupTransition = 2
local following = false
local coins = 0
local shakeCurve = 0

-- The strike's shake fades along a registered curve (strong at once, gone by the end).
local function MakeShakeCurve()
    local curves = ZnEngine.Core.AnimationCurveManager.GetInstance()
    local id = curves:CreateAniCurve(8, 8)
    curves:AddKeyFrame(id, 0, 1, 0, 0, 0, 0, 0)
    curves:AddKeyFrame(id, 1, 0, 0, 0, 0, 0, 0)
    return id
end

function CameraDemo.Strike()
    local id = CameraHelper.Shake(1, 0.45, 1, Vector3.New(0.18, 0.14, 0.05), shakeCurve)
    SampleSound.Play(SampleSound.Ids.Hit)
    Logger.LogInfoFormat("[CameraDemo.lua](Strike)shake [{0}]", id)
end

local function CountCoins(gain)
    local from = coins
    coins = coins + gain
    TweenEx.ToValueInt(from, coins, 1.2, function(value)
        Hud.SetCoins(value)
    end):SetEase(Ease.OutCubic)
end

local function OpenBanner()
    resources.InstantiateAsync("UIAdventureBanner", function(win, param)
        if win == nil then
            Logger.LogWarning("[CameraDemo.lua](OpenBanner)UIAdventureBanner not loaded")
            return
        end
        UIManager.Instance:SetUIParent(win, 0, 2, 1)
        local binder = win:GetComponent("UIBinder")
        local list = binder.uiList
        local banner = nil
        for i = 0, list.Count - 1 do
            local entry = list[i]
            if entry.name == "Banner" then
                banner = entry.component
            end
        end
        if banner ~= nil then
            banner:SetAnchoredPosition(-1400, 0)
            TweenEx.RectTransformDoAnchorMove(banner, 0, 0, 0, 0.8):SetEase(Ease.OutBack):OnComplete(function()
                Logger.LogInfo("[CameraDemo.lua](OpenBanner)banner in place")
                -- It announces the start, then leaves the world in view.
                timers:AddTimer(function()
                    TweenEx.RectTransformDoAnchorMove(banner, 1400, 0, 0, 0.6):SetEase(Ease.InBack):OnComplete(function()
                        SceneObject.Destroy(win)
                    end)
                end, 2.5, 1)
            end)
        end
        CountCoins(120)
    end, -1, nil)
end

-- The close-up transition ends by activating the follow motor; the rig logs each motor it activates.
local function StartCamera(hero)
    local model = hero:GetModel()
    if model == nil then
        return
    end
    CameraHelper.Anchor = model.transform
    CameraHelper.InitZoomScale(0.6, 1.6, 1)
    CameraHelper.SetActivateMotor(k_CloseupTransition)
    following = true
    Logger.LogInfoFormat("[CameraDemo.lua](StartCamera)close-up to follow, orbit radius [{0}]", CameraHelper.GetOrbitRadius())
end

-- A dropped item pulses beside the hero; a few seconds on it is picked and arcs into the hero.
local function DropLoot(hero)
    local x, y, z = hero:GetPositionXYZ()
    local go = resources.Instantiate("LootItem", 0, x + 1.6, y, z - 1.2)
    if go == nil then
        return
    end
    local pulses = 0
    local function Pulse()
        pulses = pulses + 1
        if pulses > 4 or go.isDestroyed then
            return
        end
        TweenEx.DoSizeScaleAnimation(go.transform, 1.3, 0.3):OnComplete(function()
            timers:AddTimer(Pulse, 0.35, 1)
        end)
    end
    Pulse()
    timers:AddTimer(function()
        local hx, hy, hz = hero:GetPositionXYZ()
        local p = go.transform:GetPosition()
        local gx, gy, gz = p.x, p.y, p.z
        local start = Vector3.New(gx, gy, gz)
        local target = Vector3.New(hx, hy + 1, hz)
        local control = Vector3.New((gx + hx) / 2, hy + 2.5, (gz + hz) / 2)
        ForLuaUtility.DoBezierMove(go, start, target, control, function()
            Logger.LogInfo("[CameraDemo.lua](DropLoot)item picked")
            SceneObject.Destroy(go)
            CountCoins(50)
        end, 0.8, 16)
    end, 4, 1)
end

-- The intro timeline moves the camera first; the rig takes it over once the intro has ended (or after 15 s, should
-- the intro never come).
local function WaitForIntro(hero, waited)
    if LookDemo.IntroPending() and waited < 15 then
        timers:AddTimer(function()
            WaitForIntro(hero, waited + 0.2)
        end, 0.2, 1)
        return
    end
    StartCamera(hero)
    DropLoot(hero)
end

local function WaitForHero()
    local hero = objects.Hero
    if hero == nil or hero:GetModel() == nil then
        timers:AddTimer(WaitForHero, 0.2, 1)
        return
    end
    WaitForIntro(hero, 0)
end

local function PulseGoldCube()
    local cube = SceneObject.Find("GoldCube")
    if cube == nil then
        return
    end
    TweenEx.DoSizeScaleAnimation(cube.transform, 1.25, 0.35)
end

-- The HUD's attack button: the hero strikes the nearest monster, the view shakes and the coins count up.
function CameraDemo.Attack()
    if LookDemo.StrikeNearest() then
        CameraDemo.Strike()
        CountCoins(5)
    end
end

function CameraDemo.Start()
    shakeCurve = MakeShakeCurve()
    WaitForHero()
    OpenBanner()
    timers:AddTimer(function()
        if following then
            CameraDemo.Strike()
            CountCoins(15)
        end
        PulseGoldCube()
    end, 4, 0)
end

return CameraDemo

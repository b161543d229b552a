-- Moving the sample's creatures: the on-screen joystick walks the hero, a click on the ground sends it there along
-- the navigation mesh, and the monsters patrol between waypoints with a two-second rest at each.
local Logger = ZnEngine.Core.Logger
local StateDefine = ZnEngine.Core.StateDefine
local Vector3 = System.Numerics.Vector3
local Input = Platform.Input.Input
local Physics = Platform.Physics.Physics
local Camera = Platform.Rendering.Camera
local UIManager = ZnEngine.UI.UIManager
local resources = ZnEngine.ResourceManagement.ZnResourceManager

local MoveDemo = {}

local objects = ZnEngine.Core.Singleton_ZnEngine_Core_ObjectManager.Instance
local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance
local groundMask = ZnEngine.Core.Layers.k_GroundMask
local allAreas = -1
local moving = false
local joystick = nil

local patrols = {
    [101] = { Vector3.New(-3.5, 0, -3.5), Vector3.New(-8, 0, -2), Vector3.New(-5, 0, 2.2) },
    [102] = { Vector3.New(2.5, 0, -4), Vector3.New(8.5, 0, -3), Vector3.New(7, 0.8, 3.5), Vector3.New(1.5, 0, -1.5) },
}

-- The joystick: the first drag enters Move with the direction, every drag steers, the release stops.
local function OpenJoystick()
    resources.InstantiateAsync("Joystick", function(stick, param)
        if stick == nil then
            Logger.LogWarning("[MoveDemo.lua](OpenJoystick)Joystick not loaded")
            return
        end
        UIManager.Instance:SetUIParent(stick, 0, 4, 1)
        -- Placing resets the local pose: the joystick sits bottom left, under the chat line.
        stick:GetComponent("RectTransform"):SetAnchoredPosition(260, 260)
        local circle = stick:GetComponent("ScrollCircle")
        joystick = circle
        circle:SetOnDragCallback(function(x, y)
            local hero = objects.Hero
            if hero == nil then
                return
            end
            local dir = Vector3.New(x, 0, y)
            if not moving then
                moving = true
                hero:DeleteState(StateDefine.k_StateNavigate)
                hero:SetState(StateDefine.k_StateMove, dir)
            end
            hero:OnJoyStickMove(dir)
        end)
        circle:SetOnDragEndCallback(function()
            local hero = objects.Hero
            if hero == nil or not moving then
                return
            end
            moving = false
            hero:OnJoyStickRelease()
            hero:DeleteState(StateDefine.k_StateMove)
            local x, y, z = hero:GetPositionXYZ()
            Logger.LogInfoFormat("[MoveDemo.lua](Joystick)hero stopped at [{0}]", string.format("%.2f %.2f %.2f", x, y, z))
        end)
    end, -1, nil)
end

-- Sends a creature to `point` on the mesh; `done` runs when it arrives (Navigate stays until deleted).
local function NavigateTo(creature, point, done)
    creature:RegStateNavigateFinishCallback(function(ok)
        creature:DeleteState(StateDefine.k_StateNavigate)
        creature:SetState(StateDefine.k_StateIdle)
        done(ok)
    end)
    return creature:ChangeToNavigateState(point, allAreas)
end

local function Patrol(id, index)
    local monster = objects:GetObject(id)
    local points = patrols[id]
    if monster == nil or points == nil or not monster:IsValid() then
        return
    end
    -- Each leg ends somewhere near its waypoint on the mesh, so the rounds differ.
    local target = ZnEngine.Core.NavMeshUtility.RandomPointOnNavMesh(points[index], 0.8, 1.5, allAreas)
    local started = NavigateTo(monster, target, function(ok)
        Logger.LogInfoFormat("[MoveDemo.lua](Patrol)[{0}] finished patrol leg [{1}]", id, index)
        timers:AddTimer(function()
            Patrol(id, index % #points + 1)
        end, 2, 1)
    end)
    if not started then
        Logger.LogWarningFormat("[MoveDemo.lua](Patrol)[{0}] cannot reach waypoint [{1}]", id, index)
        timers:AddTimer(function()
            Patrol(id, index % #points + 1)
        end, 2, 1)
    end
end

-- A click on the ground, outside the UI, sends the hero there.
local function ClickToMove()
    if not Input.GetMouseButtonDown(0) then
        return
    end
    if ZnEngine.Core.ForLuaUtility.IsClickUI() then
        return
    end
    local hero = objects.Hero
    local camera = Camera.main
    if hero == nil or camera == nil or moving then
        return
    end
    local mouse = Input.mousePosition
    local ray = camera:ScreenPointToRay(mouse.x, mouse.y)
    local hit = Physics.Raycast(ray.origin, ray.direction, 200, groundMask)
    if hit == nil then
        return
    end
    local point = hit.point
    local started = NavigateTo(hero, point, function(ok)
        local x, y, z = hero:GetPositionXYZ()
        Logger.LogInfoFormat("[MoveDemo.lua](ClickToMove)hero arrived at [{0}]", string.format("%.2f %.2f %.2f", x, y, z))
    end)
    Logger.LogInfoFormat("[MoveDemo.lua](ClickToMove)to [{0}] started [{1}]", string.format("%.2f %.2f %.2f", point.x, point.y, point.z), started)
end

function MoveDemo.Start()
    OpenJoystick()
    -- The monsters start patrolling once they are on the ground.
    timers:AddTimer(function()
        for id, _ in pairs(patrols) do
            Patrol(id, 1)
        end
    end, 1.5, 1)
end

-- The joystick outlives the scripts at shutdown: it must not call back into them.
function MoveDemo.Destroy()
    if joystick ~= nil then
        joystick:SetOnDragCallback(nil)
        joystick:SetOnDragEndCallback(nil)
        joystick = nil
    end
end

function MoveDemo.Update(deltaTime)
    ClickToMove()
end

return MoveDemo

-- The sample entities: a hero and three monsters made from prefabs, put on the ground and registered. A timer
-- walks the monsters through Skill, Injure and back: a monster turns while it is in Skill and hops while injured.
-- Every state entered and left is logged.
local Logger = ZnEngine.Core.Logger
local Layers = { Hero = 11, Monster = 13 }
local StateDefine = ZnEngine.Core.StateDefine
local resources = ZnEngine.ResourceManagement.ZnResourceManager

local EntityDemo = {}

local objects = ZnEngine.Core.Singleton_ZnEngine_Core_ObjectManager.Instance
local monsters = {}
local hops = {}
local step = 0

local function OnStateStage(id)
    return function(state, stage)
        Logger.LogInfoFormat("[Main.lua](OnStateStage)[{0}][{1}][{2}]", id, state, stage)
        if state == StateDefine.k_StateInjure and stage == 0 then
            hops[id] = 0
        elseif state == StateDefine.k_StateInjure and stage == 2 then
            hops[id] = nil
        end
    end
end

-- Makes an entity of class `cls` with id `id`, gives it the prefab `key` and puts it on the ground at (x, z).
local function Spawn(cls, id, key, layer, x, z, angle, done)
    local entity = cls.New()
    entity:Init()
    entity.ObjectID = id
    entity:SetLayer(layer)
    entity:RegStateStageCallback(OnStateStage(id))
    resources.InstantiateAsync(key, function(go, param)
        if go == nil then
            Logger.LogErrorFormat("[Main.lua](Spawn)no model for [{0}]", key)
            return
        end

        entity:SetModel(go)
        entity:SetAngle(angle)
        entity:SetPositionXYZ(x, 4, z, true)
        objects:AddObject(id, entity)
        if done ~= nil then
            done(entity)
        end
    end, 0, nil)
    return entity
end

function EntityDemo.Start()
    Spawn(ZnEngine.Core.ZnPlayer2D, 1, "Hero", Layers.Hero, -2.3, -1.5, 200, function(hero)
        objects.Hero = hero
        local x, y, z = hero:GetPositionXYZ()
        Logger.LogInfoFormat("[Main.lua](EntityDemo)hero on the ground at [{0}]", string.format("%.2f %.2f %.2f", x, y, z))
    end)
    monsters[1] = Spawn(ZnEngine.Core.ZnMonster2D, 101, "Monster", Layers.Monster, -0.6, -3.2, 180, nil)
    monsters[2] = Spawn(ZnEngine.Core.ZnMonster2D, 102, "Monster", Layers.Monster, 1.6, -3.6, 200, nil)
    -- This one lands on the gold cube.
    monsters[3] = Spawn(ZnEngine.Core.ZnMonster2D, 103, "Monster", Layers.Monster, 2.8, -0.6, 160, nil)

    local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance
    timers:AddTimer(function()
        step = step % 3 + 1
        -- The first two monsters patrol (MoveDemo.lua); the one on the cube goes through the states.
        for _, monster in ipairs({ monsters[3] }) do
            if monster:IsValid() then
                if step == 1 then
                    monster:SetState(StateDefine.k_StateSkill)
                elseif step == 2 then
                    monster:SetState(StateDefine.k_StateInjure)
                else
                    monster:DeleteState(StateDefine.k_StateInjure)
                    monster:SetOnGround()
                end
            end
        end
    end, 1.2, 0)
end

function EntityDemo.Update(deltaTime)
    for _, monster in ipairs(monsters) do
        if monster:IsValid() and monster:GetModel() ~= nil then
            local id = monster.ObjectID
            if monster:IsState(StateDefine.k_StateSkill) then
                monster:SetAngle(monster:GetAngle() + 240 * deltaTime)
            elseif hops[id] ~= nil then
                hops[id] = hops[id] + deltaTime
                local x, y, z = monster:GetPositionXYZ()
                local lift = math.abs(math.sin(hops[id] * 7.0)) * 0.35
                monster:SetPositionXZ(x, z, true)
                local _, ground = monster:GetPositionXY()
                monster:SetPositionXYZ(x, ground + lift, z, false)
            end
        end
    end
end

return EntityDemo

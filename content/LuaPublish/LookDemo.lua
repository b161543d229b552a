-- The entities' looks: the hero and the monsters are skeletons that run while they move and idle otherwise, turned
-- by their heading. A click on a monster strikes it (hit animation, flash and sparks); the third strike kills it
-- (dead animation and dissolve), it drops a gold sprite and comes back a little later. A UI figure of the hero
-- idles in its own window (Demos/Look), and an intro timeline moves the camera in while the hero swings once. The monster on the cube
-- is struck whenever the entity sample injures it.
local Logger = ZnEngine.Core.Logger
local SceneObject = Platform.Scene.SceneObject
local Input = Platform.Input.Input
local Physics = Platform.Physics.Physics
local Camera = Platform.Rendering.Camera
local EventSystem = Platform.UI.EventSystem
local UIManager = ZnEngine.UI.UIManager
local TimelineHelper = ZnEngine.Core.TimelineHelper
local resources = ZnEngine.ResourceManagement.ZnResourceManager
local extend = ZnEngine.ResourceManagement.ZnResourceManagerExtend

local LookDemo = {}

local objects = ZnEngine.Core.Singleton_ZnEngine_Core_ObjectManager.Instance
local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance
local monsterIds = { 101, 102, 103 }
local strikes = {}
local dying = {}
local last = {}
local intro = nil
local introLogged = false
local dropId = 900
local injured = false
local StateDefine = ZnEngine.Core.StateDefine

local function SkeletonOf(entity)
    local model = entity:GetModel()
    if model == nil then
        return nil
    end
    local body = model.transform:Find("Body")
    return body ~= nil and body.gameObject:GetComponent("SkeletonAnimation") or nil
end

-- "run" while the entity moved this frame, "idle" otherwise; the figure faces its heading across the screen.
local function Animate(entity, deltaTime)
    local id = entity.ObjectID
    local x, _, z = entity:GetPositionXYZ()
    local before = last[id]
    last[id] = { x, z }
    if before == nil or dying[id] then
        return
    end
    local speed = math.sqrt((x - before[1]) ^ 2 + (z - before[2]) ^ 2) / math.max(deltaTime, 0.0001)
    entity:PlayAnimationEx(speed > 0.3 and "run" or "idle", 0, true, true, nil)
    local heading = math.sin(math.rad(entity:GetAngle()))
    if math.abs(heading) > 0.2 then
        entity:SetFlipX(heading < 0)
    end
end

local function Drop(x, y, z)
    dropId = dropId + 1
    local goods = ZnEngine.Core.ZnDropGoods2D.New()
    goods:Init()
    goods.ObjectID = dropId
    resources.InstantiateAsync("DropGoods", function(go, param)
        if go == nil then
            Logger.LogWarning("[LookDemo.lua](Drop)DropGoods not loaded")
            return
        end
        goods:SetModel(go)
        goods:SetPositionXYZ(x, y, z, false)
        goods:SetBillboardEffect(true, 1)
        extend.LoadSpriteAsync("iconAtlas[gold]", function(sprite, p)
            goods:SetSprite(sprite)
        end, nil)
        Logger.LogInfoFormat("[LookDemo.lua](Drop)gold dropped at [{0}]", string.format("%.2f %.2f", x, z))
        timers:AddTimer(function()
            goods:Destroy()
            resources.ReleaseInstance(go)
        end, 8, 1)
    end, 0, nil)
end

local function Kill(monster)
    local id = monster.ObjectID
    dying[id] = true
    monster:PlayAnimation("dead", 0, false, nil)
    monster:PlayDeadDissolve(0, function()
        local x, y, z = monster:GetPositionXYZ()
        Logger.LogInfoFormat("[LookDemo.lua](Kill)[{0}] dissolved", id)
        -- The gold lands a step in front, where the respawned monster does not hide it.
        Drop(x + 0.4, y, z - 0.8)
        monster:SetActive(false)
        timers:AddTimer(function()
            strikes[id] = 0
            dying[id] = nil
            monster:SetActive(true)
            monster:PlayAnimation("idle", 0, true, nil)
            Logger.LogInfoFormat("[LookDemo.lua](Kill)[{0}] respawned", id)
        end, 2.5, 1)
    end)
end

local function Strike(monster)
    local id = monster.ObjectID
    strikes[id] = (strikes[id] or 0) + 1
    local spark = SceneObject.Find("SampleScene/HitSpark")
    if spark ~= nil then
        local x, y, z = monster:GetPositionXYZ()
        spark.transform:SetPosition(x, y + 0.9, z)
        spark:GetComponent("ParticleSystem"):Emit(24)
    end
    Logger.LogInfoFormat("[LookDemo.lua](Strike)[{0}] strike [{1}]", id, strikes[id])
    if strikes[id] >= 3 then
        Kill(monster)
        return
    end
    monster:PlayHurtHighlight(0)
    monster:PlayAnimation("hit", 0, false, function()
        if not dying[id] then
            monster:PlayAnimation("idle", 0, true, nil)
        end
    end)
end

-- The monster nearest to where a click meets the ground or a monster, within reach of its body.
local function ClickMonster()
    if not Input.GetMouseButtonDown(0) then
        return
    end
    local es = EventSystem.current
    if es ~= nil and es:IsPointerOverGameObject() then
        return
    end
    local camera = Camera.main
    if camera == nil then
        return
    end
    local mouse = Input.mousePosition
    local ray = camera:ScreenPointToRay(mouse.x, mouse.y)
    local hit = Physics.Raycast(ray.origin, ray.direction, 200, -1)
    if hit == nil then
        return
    end
    local best, bestDistance = nil, 1.3
    for _, id in ipairs(monsterIds) do
        local monster = objects:GetObject(id)
        if monster ~= nil and monster:IsValid() and not dying[id] then
            local x, _, z = monster:GetPositionXYZ()
            local d = math.sqrt((x - hit.point.x) ^ 2 + (z - hit.point.z) ^ 2)
            if d < bestDistance then
                best, bestDistance = monster, d
            end
        end
    end
    if best ~= nil then
        Strike(best)
    end
end

local function PlayIntro(hero)
    local camera = SceneObject.Find("SampleScene/Main Camera")
    if camera == nil then
        return
    end
    TimelineHelper.AddTimeline(camera, function(proxy)
        proxy:SetBinding("Camera", camera)
        proxy:SetBinding("Hero", SkeletonOf(hero))
        proxy:Play()
        intro = proxy
        Logger.LogInfoFormat("[LookDemo.lua](Intro)timeline [{0}] playing", proxy.Name)
    end, "Timelines/Intro", false)
end

-- True until the intro timeline has played to its end: the camera rig leaves the camera to it meanwhile.
function LookDemo.IntroPending()
    return not introLogged
end

-- The HUD's attack button: the hero strikes the nearest living monster within reach.
function LookDemo.StrikeNearest()
    local hero = objects.Hero
    if hero == nil or not hero:IsValid() then
        return false
    end
    local hx, _, hz = hero:GetPositionXYZ()
    local best, bestDistance = nil, 4.5
    for _, id in ipairs(monsterIds) do
        local monster = objects:GetObject(id)
        if monster ~= nil and monster:IsValid() and not dying[id] then
            local x, _, z = monster:GetPositionXYZ()
            local d = math.sqrt((x - hx) ^ 2 + (z - hz) ^ 2)
            if d < bestDistance then
                best, bestDistance = monster, d
            end
        end
    end
    if best == nil then
        Logger.LogInfo("[LookDemo.lua](StrikeNearest)no monster in reach")
        return false
    end
    hero:PlayAnimation("attack", 0, false, nil)
    Strike(best)
    return true
end

function LookDemo.Start()
    local waited = 0
    local function WaitForHero()
        local hero = objects.Hero
        if hero ~= nil and hero:GetModel() ~= nil then
            PlayIntro(hero)
            return
        end
        waited = waited + 1
        if waited < 50 then
            timers:AddTimer(WaitForHero, 0.1, 1)
        end
    end
    WaitForHero()
end

function LookDemo.Update(deltaTime)
    ClickMonster()
    local hero = objects.Hero
    if hero ~= nil and hero:IsValid() and hero:GetModel() ~= nil then
        Animate(hero, deltaTime)
    end
    for _, id in ipairs(monsterIds) do
        local monster = objects:GetObject(id)
        if monster ~= nil and monster:IsValid() and monster:GetModel() ~= nil then
            Animate(monster, deltaTime)
        end
    end
    -- The monster on the cube takes a strike each time it is injured, so its flash and death show without a click.
    local cube = objects:GetObject(103)
    if cube ~= nil and cube:IsValid() then
        local now = cube:IsState(StateDefine.k_StateInjure)
        if now and not injured and not dying[103] then
            Strike(cube)
        end
        injured = now
    end
    if intro ~= nil and not introLogged and intro.Director ~= nil and intro.Director.Time >= intro.Director.Duration then
        introLogged = true
        Logger.LogInfoFormat("[LookDemo.lua](Intro)timeline [{0}] ended", intro.Name)
    end
end

return LookDemo

-- The house before the path turns see-through while it stands between the camera and the hero: the camera's ray to
-- the hero is tested every few frames, and the house's materials change only when the answer changes.
local SceneObject = Platform.Scene.SceneObject
local Physics = Platform.Physics.Physics
local Camera = Platform.Rendering.Camera
local Logger = ZnEngine.Core.Logger
local Vector3 = System.Numerics.Vector3

local SeeThroughDemo = {}

local objects = ZnEngine.Core.Singleton_ZnEngine_Core_ObjectManager.Instance
local k_DefaultMask = 1
local house = nil
local seeThrough = false
local wait = 0

function SeeThroughDemo.Start()
    local go = SceneObject.Find("SampleScene/House")
    house = go ~= nil and go:GetComponent("BlendModeChange") or nil
    if house == nil then
        Logger.LogWarning("[SeeThroughDemo.lua](Start)house not found")
    end
end

function SeeThroughDemo.Update(deltaTime)
    wait = wait - 1
    if house == nil or wait > 0 then
        return
    end
    wait = 3
    local hero = objects.Hero
    local camera = Camera.main
    if hero == nil or camera == nil then
        return
    end
    local hx, hy, hz = hero:GetPositionXYZ()
    local e = camera.gameObject.transform:GetPosition()
    local eye = Vector3.New(e.x, e.y, e.z)
    local dx, dy, dz = hx - eye.x, hy + 1 - eye.y, hz - eye.z
    local length = math.sqrt(dx * dx + dy * dy + dz * dz)
    local hit = length > 0.01 and Physics.Raycast(eye, Vector3.New(dx, dy, dz), length, k_DefaultMask) or nil
    local blocked = hit ~= nil
    if blocked == seeThrough then
        return
    end
    seeThrough = blocked
    if blocked then
        house:ChangeToTransparent()
    else
        house:ResetOpaque()
        house:ResetAlphaTest()
    end
    Logger.LogInfoFormat("[SeeThroughDemo.lua](Update)house see-through:[{0}]", blocked)
end

return SeeThroughDemo

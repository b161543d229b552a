-- The guide on the very first start: a dark veil over the screen with a hole around the HUD's menu button. A press
-- in the hole (which presses the button beneath) or Escape ends it; later starts show no veil.
local Logger = ZnEngine.Core.Logger
local SceneObject = Platform.Scene.SceneObject
local Preferences = Platform.Core.Preferences
local UIManager = ZnEngine.UI.UIManager
local resources = ZnEngine.ResourceManagement.ZnResourceManager
local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance
local Vector2 = System.Numerics.Vector2

local Guide = {}

local guideKey = "SampleGuideDone"
local mask = nil

function Guide.Showing()
    return mask ~= nil and not mask.isDestroyed
end

function Guide.Finish()
    if not Guide.Showing() then
        return
    end
    Logger.LogInfo("[SampleGuide.lua](Finish)guide finished")
    SceneObject.Destroy(mask)
    mask = nil
end

-- Only when no start before has shown it: the veil is marked as seen as soon as it shows.
function Guide.Start(target)
    if Preferences.HasKey(guideKey) then
        return
    end
    resources.InstantiateAsync("ui_guide_mask", function(go, param)
        if go == nil then
            Logger.LogWarning("[SampleGuide.lua](Start)ui_guide_mask not loaded")
            return
        end
        mask = go
        UIManager.Instance:SetUIParent(go, 0, 0, 1)
        local guide = go:GetComponent("GuideClickPass")
        local area = go:GetComponent("UISetGuideArea")
        guide.targetGo = target
        area:Init(go:GetComponent("Canvas"))
        local function Place()
            if not go.isDestroyed then
                area:SetRectTransformClipArea(target.transform, Vector2.New(0, 0), true, 150, 80, 36, 1.5)
            end
        end
        Place()
        -- The canvas may still be settling its size: the hole follows the button for a few seconds.
        timers:AddTimer(Place, 0.25, 12)
        guide:AddHitClick(Guide.Finish)
        Preferences.SetInt(guideKey, 1)
        Preferences.Save()
        Logger.LogInfo("[SampleGuide.lua](Start)guide shown")
    end, -1, nil)
end

return Guide

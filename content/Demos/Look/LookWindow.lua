-- The hero's look in a window: a UI figure (a skeleton drawn as a UI graphic) made the model of an outlook object,
-- idling on the UI layer. Opens from the sample's menu.
local Menu = require("SampleMenu")
local Logger = ZnEngine.Core.Logger
local SceneObject = Platform.Scene.SceneObject
local resources = ZnEngine.ResourceManagement.ZnResourceManager

local LookWindow = {}

local look = nil

local function Open(window)
    Menu.OpenFrame(window, "英雄外观", function(content, body)
        body.text = "界面里的骨骼角色：待机动画循环播放。"
        look = ZnEngine.Core.ZnOutLook.New()
        look:Init()
        -- The figure stays on the UI layer when it becomes the outlook's model.
        look:SetLayer(5)
        local mine = look
        resources.InstantiateAsync("UIHeroLook", function(go, param)
            if go == nil then
                Logger.LogWarning("[LookDemo.lua](OpenLook)UIHeroLook not loaded")
                return
            end
            if content.isDestroyed or look ~= mine then
                SceneObject.Destroy(go)
                return
            end
            mine:SetModel(go)
            go.transform:SetParent(content.transform, false)
            go:GetComponent("RectTransform"):SetAnchoredPosition(0, -40)
            go.transform:SetLocalScale(2, 2, 2)
            mine:PlayAnimation("idle", 0, true, nil)
            Logger.LogInfoFormat("[LookDemo.lua](OpenLook)hero figure idles, idle lasts [{0}]", string.format("%.2f", mine:GetAnimationTime("idle")))
        end, -1, nil)
    end)
end

local function Close()
    if look ~= nil then
        look:Destroy()
        look = nil
    end
end

Menu.Register({ name = "look", title = "英雄外观", Open = Open, Close = Close })

return LookWindow

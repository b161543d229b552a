-- The render debug panel (the render settings' debug feature; F1 opens and closes it as well): switches for the
-- renderer features, volume components and scene objects, and the scene statistics. Opens from the sample's menu.
local Menu = require("SampleMenu")
local DebugRenderFeature = ZnEngine.Rendering.DebugRenderFeature

local DebugDemo = {}

local function Open(window)
    DebugRenderFeature.OpenDebuguUI()
    local feature = DebugRenderFeature.GetCurrentDebugRenderFeature()
    local canvas = nil
    if feature ~= nil and feature.uiCamera ~= nil then
        local t = feature.uiCamera.transform:Find("Canvas")
        canvas = t ~= nil and t.gameObject or nil
    end
    window.Show(nil, canvas)
end

Menu.Register({ name = "debug", title = "渲染调试（F1）", Open = Open, Close = function()
    DebugRenderFeature.CloseDebugUI()
end })

return DebugDemo

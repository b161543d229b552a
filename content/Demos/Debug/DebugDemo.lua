-- The render debug panel (the render settings' debug feature; F1 opens and closes it as well): switches for the
-- renderer features, volume components and scene objects, and the scene statistics. Opens from the sample's menu.
local Menu = require("SampleMenu")
local Logger = ZnEngine.Core.Logger
local DebugRenderFeature = ZnEngine.Rendering.DebugRenderFeature
local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance

local DebugDemo = {}

-- The panel comes with the scene's render settings: until they have loaded, it is looked for again a little later.
local function Open(window, waited)
    local feature = DebugRenderFeature.GetCurrentDebugRenderFeature()
    if feature == nil or feature.uiCamera == nil then
        waited = waited or 0
        if waited >= 20 then
            Logger.LogWarning("[DebugDemo.lua](Open)no render debug panel in the scene")
        elseif window.IsOpen() then
            timers:AddTimer(function()
                if window.IsOpen() then
                    Open(window, waited + 0.5)
                end
            end, 0.5, 1)
        end
        return
    end
    DebugRenderFeature.OpenDebuguUI()
    local t = feature.uiCamera.transform:Find("Canvas")
    -- The panel's canvas counts in pixels: a smaller close button, below the HUD's menu button.
    window.Show(nil, t ~= nil and t.gameObject or nil, { x = -16, y = -110, scale = 0.6 })
end

Menu.Register({ name = "debug", title = "渲染调试（F1）", Open = Open, Close = function()
    DebugRenderFeature.CloseDebugUI()
end })

return DebugDemo

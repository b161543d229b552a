-- The render tiers: one button per quality tier, through the scripts' render facade. The keys do the same and more
-- (1-5 the tier, B battle mode, T temporal anti-aliasing, R a radial-blur pulse, K darkness; SampleQuality).
local Menu = require("SampleMenu")
local Logger = ZnEngine.Core.Logger
local Rendering = ZnEngine.Rendering

local TiersDemo = {}

local tiers = { { tier = 0, title = "低" }, { tier = 1, title = "中" }, { tier = 2, title = "高" }, { tier = 3, title = "超高" }, { tier = 4, title = "极致" } }

local function Describe(body)
    body.text = "当前档位：" .. tostring(Rendering.RenderHelper.GetQuality()) .. "\n键 1–5 同样切换；B 战斗模式，T 抗锯齿，R 径向模糊，K 明暗。"
end

local function Open(window)
    Menu.OpenFrame(window, "画质档位", function(content, body)
        Describe(body)
        Menu.AddButtons(content, tiers, 2, function(entry)
            Rendering.RenderHelper.SetQuality(Rendering.RenderSetting.Quality.IntToEnum(entry.tier))
            Logger.LogInfoFormat("[TiersDemo.lua](Set)quality:[{0}]", Rendering.RenderHelper.GetQuality())
            if not body.gameObject.isDestroyed then
                Describe(body)
            end
        end)
    end)
end

Menu.Register({ name = "tiers", title = "画质档位", Open = Open })

return TiersDemo

-- The ranking list: a recycling list filled from a Lua table of a hundred rows, and the power number in bitmap
-- digits under a letter-spaced gradient title. Opens from the sample's menu.
local Menu = require("SampleMenu")
local Logger = ZnEngine.Core.Logger

local RankingDemo = {}

local names = { "剑圣", "火法", "游侠", "圣骑", "刺客", "牧师", "狂战", "术士", "德鲁伊", "枪手" }

local function Child(go, path)
    local t = go.transform:Find(path)
    return t ~= nil and t.gameObject or nil
end

local function Open(window)
    Menu.OpenPrefab(window, "ui_list_demo", function(win)
        Child(win, "Panel/Power"):GetComponent("UIImageText").Text = "98765"

        local rows = {}
        for i = 1, 100 do
            rows[i] = { name = names[(i - 1) % #names + 1] .. "·" .. i, score = 100000 - i * 731 }
        end
        local list = Child(win, "Panel/View"):GetComponent("UIScrollList")
        list.onUpdateItem = function(index, item, row)
            Child(item, "Rank"):GetComponent("Text").text = string.format("%d", index + 1)
            Child(item, "Label"):GetComponent("Text").text = row.name .. "  " .. row.score
        end
        list.onRefresh = function()
            Logger.LogInfoFormat("[RankingDemo.lua](Open)list rows:[{0}]", list.ItemCount)
        end
        list.LuaData = rows
    end)
end

Menu.Register({ name = "ranking", title = "排行榜", Open = Open })

return RankingDemo

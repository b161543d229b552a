-- The sample ranking list (a recycling list filled from a Lua table), the power number in bitmap digits under a
-- letter-spaced gradient title, and on the first start a guide mask that leads the player to "开始游戏".
local Logger = ZnEngine.Core.Logger
local SceneObject = Platform.Scene.SceneObject
local Preferences = Platform.Core.Preferences
local UIManager = ZnEngine.UI.UIManager
local ZnResourceManager = ZnEngine.ResourceManagement.ZnResourceManager
local Vector2 = System.Numerics.Vector2

local ListDemo = {}

local guideKey = "SampleGuideDone"
local names = { "剑圣", "火法", "游侠", "圣骑", "刺客", "牧师", "狂战", "术士", "德鲁伊", "枪手" }

local function Child(go, path)
    local t = go.transform:Find(path)
    return t ~= nil and t.gameObject or nil
end

function ListDemo.Start()
    ZnResourceManager.InstantiateAsync("ui_list_demo", function(win, param)
        if win == nil then
            Logger.LogWarning("[ListDemo.lua](Start)ui_list_demo not loaded")
            return
        end
        UIManager.Instance:SetUIParent(win, 0, 0, 1)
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
            Logger.LogInfoFormat("[ListDemo.lua](Start)list rows:[{0}]", list.ItemCount)
        end
        list.LuaData = rows
    end, -1, nil)
end

-- Only on the first start: the mask darkens the screen but for the start button, and a press there ends the guide.
function ListDemo.StartGuide(startButton)
    if Preferences.HasKey(guideKey) then
        return
    end
    ZnResourceManager.InstantiateAsync("ui_guide_mask", function(mask, param)
        if mask == nil then
            Logger.LogWarning("[ListDemo.lua](StartGuide)ui_guide_mask not loaded")
            return
        end
        UIManager.Instance:SetUIParent(mask, 0, 0, 1)
        local guide = mask:GetComponent("GuideClickPass")
        local area = mask:GetComponent("UISetGuideArea")
        guide.targetGo = startButton
        area:Init(mask:GetComponent("Canvas"))
        area:SetRectTransformClipArea(startButton.transform, Vector2.New(0, 0), true, 160, 70, 36, 1.5)
        -- The window may still be playing its opening clip: the hole follows the button until it has settled.
        ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance:AddTimer(function()
            if not mask.isDestroyed then
                area:SetRectTransformClipArea(startButton.transform, Vector2.New(0, 0), true, 160, 70, 36, 1.5)
            end
        end, 0.25, 12)
        guide:AddHitClick(function()
            Logger.LogInfo("[ListDemo.lua](StartGuide)guide finished")
            Preferences.SetInt(guideKey, 1)
            Preferences.Save()
            SceneObject.Destroy(mask)
        end)
        Logger.LogInfo("[ListDemo.lua](StartGuide)guide shown")
    end, -1, nil)
end

return ListDemo

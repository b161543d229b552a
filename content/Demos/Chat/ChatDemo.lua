-- Rich-text chat: lines with links and inline icons. Links and icons only work for what the allow list
-- (Settings/RichTextAllowList.json) names, so the player's unlisted template stays an empty slot. The HUD shows one
-- chat line above the joystick; the menu opens a chat window with more of them.
local Menu = require("SampleMenu")
local Logger = ZnEngine.Core.Logger
local SceneObject = Platform.Scene.SceneObject
local resources = ZnEngine.ResourceManagement.ZnResourceManager

local ChatDemo = {}

local function OnLink(href)
    Logger.LogInfoFormat("[Main.lua](OnClickLink)link clicked:[{0}]", href)
end

-- A chat line (two rich texts, "Item" above "Player") under parent at the given height, with these two texts.
local function AddLine(parent, y, item, player)
    resources.InstantiateAsync("ui_chat_line", function(chat, param)
        if chat == nil then
            Logger.LogWarning("[ChatDemo.lua](AddLine)ui_chat_line not loaded")
            return
        end
        if parent.isDestroyed then
            SceneObject.Destroy(chat)
            return
        end
        chat.transform:SetParent(parent.transform, false)
        chat:GetComponent("RectTransform"):SetAnchoredPosition(0, y)
        for name, text in pairs({ Item = item, Player = player }) do
            local line = chat.transform:Find(name).gameObject:GetComponent("LinkImageText")
            line.onClickLink = OnLink
            line:SetText(text)
        end
    end, -1, nil)
end

local k_Server = '<a href=item:1001>[烈焰之剑]</a> 获得 <quad name="gold" size="30"/> ×100'
local k_Player = '<a href=player:2002>[路人甲]</a> 展示了 <quad templateName="Prefabs/Anything" size="30"/> 宝物'

-- The HUD's chat line: the latest message from the server and one from a player.
function ChatDemo.OpenLine(parent)
    AddLine(parent, 0, k_Server, k_Player)
end

local function Open(window)
    Menu.OpenFrame(window, "聊天", function(content, body)
        body.text = "链接与图标只认允许表中的名字；未列出的模板留空。"
        AddLine(content, 160, '<a href=player:3003>[风之子]</a>：今晚八点 <quad name="gem" size="30"/> 宝石副本，来吗？', '系统：每日登录奖励 <quad name="gold" size="30"/> ×20 已发放')
        AddLine(content, 0, k_Server, k_Player)
    end)
end

Menu.Register({ name = "chat", title = "聊天", Open = Open })

return ChatDemo

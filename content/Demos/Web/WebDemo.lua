-- The HTTP and patch samples. At the start a round trip against the patch host runs by itself: a notice, a JSON
-- echo, then a download of a small file that is uploaded back; and a battle record from the record server (the
-- embedded CDN, no backup), the first answer downloaded and decompressed, the second from the five-record cache
-- inside the call. Every result is logged; the menu's window lists them.
local Menu = require("SampleMenu")
local Logger = ZnEngine.Core.Logger

local WebDemo = {}

-- The results so far, in the order the samples are listed; the window shows them when it is open.
local order = { "notice", "echo", "download", "upload", "record", "cached", "priority" }
local results = {}
local body = nil

-- The notice text once it has arrived, and who is told when it does.
WebDemo.notice = nil
WebDemo.onNotice = nil

local function Show()
    if body == nil or body.gameObject.isDestroyed then
        return
    end
    local lines = {}
    for _, key in ipairs(order) do
        if results[key] ~= nil then
            lines[#lines + 1] = results[key]
        end
    end
    body.text = #lines > 0 and table.concat(lines, "\n") or "等待结果…"
end

-- Records one result line under key (see order) and shows it when the window is open.
function WebDemo.Note(key, text)
    results[key] = text
    Show()
end

local function Outcome(error)
    return error == "" and "成功" or ("失败 " .. error)
end

function WebDemo.RunWebSamples()
    local Http = ZnEngine.Core.LuaHttpUtility
    local host = ZnEngine.Core.Main.GameLoaderConfig.hostName
    Http.Get(host .. "/web/notice", nil, function(data)
        Logger.LogInfoFormat("[Main.lua](Web)notice error:[{0}] content:[{1}]", data.Error, data.Content)
        WebDemo.Note("notice", "公告（GET）：" .. (data.Error == "" and data.Content or Outcome(data.Error)))
        if data.Error == "" then
            WebDemo.notice = data.Content
            if WebDemo.onNotice ~= nil then
                WebDemo.onNotice(data.Content)
            end
        end
    end)
    Http.RequestPostJson(host .. "/web/echo", '{"greeting":"hello","stamp":"' .. Http.GetTimeStamp() .. '"}', function(data)
        Logger.LogInfoFormat("[Main.lua](Web)echo error:[{0}] content:[{1}]", data.Error, data.Content)
        WebDemo.Note("echo", "回显（POST JSON）：" .. Outcome(data.Error))
    end)
    Http.Download(host .. "/Web/sample.txt", "Web/sample.txt", function(error, content)
        Logger.LogInfoFormat("[Main.lua](Web)download error:[{0}]", error)
        WebDemo.Note("download", "下载 Web/sample.txt：" .. Outcome(error))
        if error ~= "" then
            return
        end

        Http.Upload(host .. "/web/upload", "Web/sample.txt", { kind = "sample" }, function(uploadError, answer)
            Logger.LogInfoFormat("[Main.lua](Web)upload error:[{0}] answer:[{1}]", uploadError, answer)
            WebDemo.Note("upload", "上传（表单）：" .. Outcome(uploadError))
        end)
    end)
end

function WebDemo.RunBattleRecordSample()
    local records = ZnEngine.Core.Singleton_ZnEngine_Core_BattleRecordManager.Instance
    records:SetCdn(ZnEngine.Core.Main.GameLoaderConfig.hostName .. "/BattleRecords/", "")
    local name = "sample_battle.json"
    records:DownloadFile(name, function(status, progress, data)
        if status == 2 then
            return
        end

        Logger.LogInfoFormat("[Main.lua](BattleRecord)first answer status:[{0}] size:[{1}]", status, #data)
        WebDemo.Note("record", string.format("战斗记录：状态 %d，%d 字节", status, #data))
        if status ~= 1 then
            return
        end

        -- The record joins the cache once this answer is handled: ask again on the next frame.
        ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance:AddFrameTimer(function(sinceLast)
            records:DownloadFile(name, function(cachedStatus, cachedProgress, cached)
                Logger.LogInfoFormat("[Main.lua](BattleRecord)cached answer status:[{0}] size:[{1}]", cachedStatus, #cached)
                WebDemo.Note("cached", string.format("战斗记录（缓存）：状态 %d，%d 字节", cachedStatus, #cached))
            end)
        end, 1, 1)
    end)
end

local function Open(window)
    Menu.OpenFrame(window, "网络请求与补丁", function(content, text)
        body = text
        Show()
    end)
end

Menu.Register({ name = "web", title = "网络请求与补丁", Open = Open, Close = function()
    body = nil
end })

return WebDemo

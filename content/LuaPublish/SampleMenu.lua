-- The sample's menu: every feature demo registers itself here with a name, a title and how it opens and closes.
-- One window is open at a time: opening one closes the one before; each window gets a "关闭" button, and the menu
-- opens any of them again.
--
-- A demo is a table { name = "reward", title = "幸运转盘", Open = function(window) ... end, Close = function() end }.
-- Open builds its window and hands its objects to window.Show(root, panel); Close (optional) undoes what Open
-- started besides those objects, which the menu destroys itself.
local Logger = ZnEngine.Core.Logger
local SceneObject = Platform.Scene.SceneObject
local UIManager = ZnEngine.UI.UIManager
local resources = ZnEngine.ResourceManagement.ZnResourceManager

local Menu = {}

-- Called with the demo's name whenever a window opens.
Menu.onOpen = nil

local demos = {}
local order = {}
-- The open demo and the objects its window is made of.
local current = nil

local k_Columns = 2
local k_ItemWidth = 560
local k_ItemHeight = 110
local k_Gap = 24

local function Log(where, name)
    Logger.LogInfoFormat("[SampleMenu.lua]({0})[{1}]", where, name)
end

-- A "关闭" button in the top right corner of the panel (or where place says: { x, y, scale }); pressing it closes
-- the window it belongs to.
local function AddCloseButton(open, panel, place)
    resources.InstantiateAsync("UIWindowClose", function(button, param)
        if button == nil then
            Logger.LogWarning("[SampleMenu.lua](AddCloseButton)UIWindowClose not loaded")
            return
        end
        if current ~= open or panel.isDestroyed then
            SceneObject.Destroy(button)
            return
        end
        button.transform:SetParent(panel.transform, false)
        if place ~= nil then
            button:GetComponent("RectTransform"):SetAnchoredPosition(place.x, place.y)
            button.transform:SetLocalScale(place.scale, place.scale, 1)
        end
        button:GetComponent("Button").onClick:AddListener(function()
            if current == open then
                Menu.Close()
            end
        end)
        open.closeButton = button
    end, -1, nil)
end

function Menu.Register(demo)
    if demos[demo.name] == nil then
        order[#order + 1] = demo.name
    end
    demos[demo.name] = demo
end

function Menu.Names()
    return order
end

function Menu.Current()
    return current ~= nil and current.demo.name or nil
end

-- Opens the demo of this name, closing the window that was open; false for a name nobody registered.
function Menu.Open(name)
    local demo = demos[name]
    if demo == nil then
        Logger.LogWarningFormat("[SampleMenu.lua](Open)no demo named [{0}]", name)
        return false
    end
    Menu.Close()
    local open = { demo = demo, objects = {} }
    current = open
    local window = {}
    -- The demo's window is in place: root (when given) is destroyed when it closes, the close button goes on panel
    -- (when given), at place (optional, see AddCloseButton).
    function window.Show(root, panel, place)
        if current ~= open then
            if root ~= nil then
                SceneObject.Destroy(root)
            end
            return false
        end
        if root ~= nil then
            open.objects[#open.objects + 1] = root
        end
        if panel ~= nil then
            AddCloseButton(open, panel, place)
        end
        Log("Shown", demo.name)
        return true
    end
    -- Other objects that belong to the window (a 3D model beside it).
    function window.Keep(object)
        if current ~= open then
            SceneObject.Destroy(object)
            return false
        end
        open.objects[#open.objects + 1] = object
        return true
    end
    function window.IsOpen()
        return current == open
    end
    Log("Open", demo.name)
    if Menu.onOpen ~= nil then
        Menu.onOpen(demo.name)
    end
    demo.Open(window)
    return true
end

function Menu.Close()
    local open = current
    if open == nil then
        return
    end
    current = nil
    if open.demo.Close ~= nil then
        open.demo.Close()
    end
    for _, object in ipairs(open.objects) do
        if not object.isDestroyed then
            SceneObject.Destroy(object)
        end
    end
    if open.closeButton ~= nil and not open.closeButton.isDestroyed then
        SceneObject.Destroy(open.closeButton)
    end
    Log("Close", open.demo.name)
end

-- Opens a window from a prefab under the 2D UI (depth 1, above the HUD) and shows it; ready gets its root.
function Menu.OpenPrefab(window, address, ready)
    resources.InstantiateAsync(address, function(root, param)
        if root == nil then
            Logger.LogWarningFormat("[SampleMenu.lua](OpenPrefab){0} not loaded", address)
            return
        end
        UIManager.Instance:SetUIParent(root, 0, 1, 1)
        local panel = root.transform:Find("Panel")
        if window.Show(root, panel ~= nil and panel.gameObject or root) and ready ~= nil then
            ready(root)
        end
    end, -1, nil)
end

-- A plain framed window with a title; ready gets the frame's content object and its body text.
function Menu.OpenFrame(window, title, ready)
    Menu.OpenPrefab(window, "UISampleFrame", function(root)
        root.transform:Find("Panel/Title").gameObject:GetComponent("Text").text = title
        local body = root.transform:Find("Panel/Body").gameObject:GetComponent("Text")
        ready(root.transform:Find("Panel/Content").gameObject, body)
    end)
end

-- Buttons in a grid under parent, one menu item prefab each; onPress gets the entry.
function Menu.AddButtons(parent, entries, columns, onPress)
    for i, entry in ipairs(entries) do
        resources.InstantiateAsync("UISampleMenuItem", function(item, param)
            if item == nil then
                return
            end
            if parent.isDestroyed then
                SceneObject.Destroy(item)
                return
            end
            item.transform:SetParent(parent.transform, false)
            local column = (i - 1) % columns
            local row = (i - 1) // columns
            item:GetComponent("RectTransform"):SetAnchoredPosition(column * (k_ItemWidth + k_Gap), -row * (k_ItemHeight + k_Gap))
            item.transform:Find("Label").gameObject:GetComponent("Text").text = entry.title
            item:GetComponent("Button").onClick:AddListener(function()
                onPress(entry)
            end)
        end, -1, nil)
    end
end

-- A window binder as a table by entry name; every entry is logged with its kind.
function Menu.ReadBinder(binder, owner)
    local entries = {}
    local list = binder.uiList
    for i = 0, list.Count - 1 do
        local entry = list[i]
        entries[entry.name] = entry
        Logger.LogInfoFormat("[Main.lua](ReadBinder)[{0}] {1}:[{2}]", owner, entry.name, ZnEngine.UI.UIBinder.s_ComponentName[entry.type:ToInt()])
    end
    return entries
end

-- The debug console (clock, frame rate, safe area) hangs under the first UI camera once it has loaded; nil before.
function Menu.FindConsole()
    local camera = UIManager.Instance:GetCameraByType(UIManager.CameraType.UICamera)
    if camera == nil then
        return nil
    end
    local t = camera.gameObject.transform
    for i = 0, t.childCount - 1 do
        local child = t:GetChild(i)
        if string.sub(child.name, 1, 7) == "Console" then
            return child
        end
    end
    return nil
end

-- The menu itself is a window too: a button for every registered demo.
local menuDemo = {
    name = "menu",
    title = "菜单",
    Open = function(window)
        Menu.OpenPrefab(window, "UISampleMenu", function(root)
            local entries = {}
            for _, name in ipairs(order) do
                if demos[name].listed ~= false then
                    entries[#entries + 1] = demos[name]
                end
            end
            Menu.AddButtons(root.transform:Find("Panel/Items").gameObject, entries, k_Columns, function(demo)
                Menu.Open(demo.name)
            end)
        end)
    end,
    listed = false,
}
Menu.Register(menuDemo)

-- The menu button of the HUD: opens the menu, or closes whatever window is open.
function Menu.Toggle()
    if current ~= nil then
        Menu.Close()
    else
        Menu.Open("menu")
    end
end

return Menu

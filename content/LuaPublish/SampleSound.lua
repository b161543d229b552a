-- The sample's sounds: a click on every button press (the sound id is the button's UIPlaySound audioId, the click
-- when it has none), the hit when the hero strikes, and the looped ambient track of the world scene.
-- SampleSound.Start() once the game scene stands; SampleSound.Play(id) plays a sound by its id.
local SampleSound = {}

local Logger = ZnEngine.Core.Logger
local LuaEngineHelper = ZnEngine.Core.LuaEngineHelper
local ZnResourceManagerExtend = ZnEngine.ResourceManagement.ZnResourceManagerExtend
local UIManager = ZnEngine.UI.UIManager
local SceneObject = Platform.Scene.SceneObject
local timers = ZnEngine.Core.Singleton_ZnEngine_Core_TimerManager.Instance

-- The sound ids the UI's audioId and the scripts use, and what each plays.
SampleSound.Ids = { Click = 1, Hit = 2 }
local sounds = {
    [SampleSound.Ids.Click] = { clip = "Audio/click", volume = 0.6 },
    [SampleSound.Ids.Hit] = { clip = "Audio/hit", volume = 0.8 },
}

local sources = {}
-- Buttons already hooked, with their objects (a button reaches the script as a new value each time, so they are
-- compared, not looked up); entries of destroyed objects are dropped.
local hooked = {}
local ambient = nil

-- One sound object per id, routed through the speed mixer group; its clip loads in the background.
local function MakeSources()
    local made = {}
    for id, sound in pairs(sounds) do
        local go, source = LuaEngineHelper.CreateSoundObject("Sound_" .. id, nil)
        source.volume = sound.volume
        sources[id] = source
        made[#made + 1] = source
        ZnResourceManagerExtend.LoadAudioClipAsync(sound.clip, function(clip, param)
            if clip ~= nil then
                source.clip = clip
            end
        end, nil)
    end

    LuaEngineHelper.CreateAudioMixerGroup(function(group, param)
        if group ~= nil then
            for _, source in ipairs(made) do
                source.outputAudioMixerGroup = group
            end
        end
    end)
end

function SampleSound.Play(id)
    local source = sources[id]
    if source == nil then
        Logger.LogWarning("[SampleSound.lua](Play)no sound with id:[" .. tostring(id) .. "]")
        return
    end

    source:Play()
end

local function IsHooked(button)
    for i = #hooked, 1, -1 do
        local entry = hooked[i]
        if entry.go.isDestroyed then
            table.remove(hooked, i)
        elseif entry.button == button then
            return true
        end
    end
    return false
end

-- Every button under the transform plays its sound when pressed; buttons already hooked are left alone.
local function HookButtons(transform)
    local go = transform.gameObject
    local button = go:GetComponent("Button")
    if button ~= nil and not IsHooked(button) then
        hooked[#hooked + 1] = { button = button, go = go }
        local marker = go:GetComponent("UIPlaySound")
        button.onClick:AddListener(function()
            local id = SampleSound.Ids.Click
            if marker ~= nil and marker.audioId ~= 0 then
                id = marker.audioId
            end
            SampleSound.Play(id)
        end)
    end

    for i = 0, transform.childCount - 1 do
        HookButtons(transform:GetChild(i))
    end
end

local function HookUI()
    local root = UIManager.Instance.UIRoot
    if root ~= nil then
        HookButtons(root.transform)
    end
end

-- The world's ambient track: looped, quiet, under the sample scene so it goes with it.
local function StartAmbient()
    local world = SceneObject.Find("SampleScene")
    local go, source = LuaEngineHelper.CreateSoundObject("Ambient", world ~= nil and world.transform or nil)
    source.loop = true
    source.volume = 0.35
    ambient = source
    ZnResourceManagerExtend.LoadAudioClipAsync("Audio/ambient", function(clip, param)
        if clip ~= nil then
            source.clip = clip
            source:Play()
        end
    end, nil)
end

function SampleSound.Start()
    MakeSources()
    StartAmbient()
    HookUI()
    -- Windows opened later bring their own buttons: they are hooked as they appear.
    timers:AddTimer(function(sinceLast)
        HookUI()
    end, 0.5, 0)
end

return SampleSound

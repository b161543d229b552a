-- A minimal game: the host runs this chunk, then calls the global Main once the start-up stages are done, and from
-- then on GameLoop.Update every frame. Main changes to the "Hello" scene (Scenes/Hello.scene.json: a camera, a sun,
-- a lit cube on a floor and a button); the button makes the cube spin faster.
local Logger = ZnEngine.Core.Logger
local SceneObject = Platform.Scene.SceneObject

GameLoop = {}

local cube = nil
local speed = 30
local angle = 30

function GameLoop.Update(deltaTime, unscaledDeltaTime)
    if cube ~= nil and not cube.isDestroyed then
        angle = angle + speed * deltaTime
        cube.transform:SetLocalEulerAngles(0, angle, 0)
    end
end

function GameLoop.Destroy()
    Logger.LogInfo("[Hello](Destroy)bye")
end

function Main()
    local scenes = ZnEngine.Core.Singleton_ZnEngine_Core_SceneManager.Instance
    scenes:ChangeScene(1, "Hello", 1, function(id, success, scene)
        if not success then
            Logger.LogError("[Hello](Main)scene not loaded")
            return
        end
        cube = SceneObject.Find("Cube")
        local button = SceneObject.Find("HelloCanvas/Button"):GetComponent("Button")
        button.onClick:AddListener(function()
            speed = speed + 90
            Logger.LogInfoFormat("[Hello](OnClick)spin speed:[{0}]", speed)
        end)
        Logger.LogInfo("[Hello](Main)hello scene ready")
        -- The boot views step aside once the game's own scene stands.
        ZnEngine.Core.InitUIManager.Instance:Destroy()
    end, nil, Platform.Scene.LoadSceneMode.Single)
end

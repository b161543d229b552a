-- The skill editor's entry in the preview runtime: the preview loop runs this file from its own script folder,
-- looks up the GameLoop functions, then calls the global SkillEditorMain once.
local Logger = ZnEngine.Core.Logger

GameLoop = {}
local frames = 0

function GameLoop.Update(deltaTime, unscaledDeltaTime)
    frames = frames + 1
    if frames == 30 then
        Logger.LogInfoFormat("[SkillEditorMain](Update)preview running, frames:[{0}]", frames)
    end
end

function GameLoop.LateUpdate()
end

function GameLoop.Destroy()
    Logger.LogInfoFormat("[SkillEditorMain](Destroy)preview ran [{0}] frames", frames)
end

function SkillEditorMain()
    Logger.LogInfo("[SkillEditorMain](SkillEditorMain)skill preview started")
end

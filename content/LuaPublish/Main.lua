-- Entry script of the sample game. The host runs this chunk, looks up the GameLoop functions,
-- then calls the global Main once; from then on GameLoop.Update and GameLoop.LateUpdate run every frame.
local SampleGame = require("SampleGame")

function Main()
    SampleGame.Main()
end

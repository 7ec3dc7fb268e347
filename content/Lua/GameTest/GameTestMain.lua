-- Functions the LuaTest development scene shows as buttons, one per entry.
local Logger = CS.nkorvu.Logger

local GameTestMain = {}

function GameTestMain.LogFrame()
  Logger.Log("GameTest frame " .. tostring(Common and Common.frames or 0))
end

function GameTestMain.CollectGarbage()
  local before = collectgarbage("count")
  collectgarbage("collect")
  Logger.Log(string.format("GameTest garbage %.0f KB -> %.0f KB", before, collectgarbage("count")))
end

function GameTestMain.RestartGame()
  GameMain.Restart()
end

return GameTestMain

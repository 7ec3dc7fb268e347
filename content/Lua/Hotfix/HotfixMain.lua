-- Hot-fix entry: patches that must be in place before the game's own modules start.
-- It patches the game's welcome line: GameMain shows what Config.welcome answers.
local Logger = CS.nkorvu.Logger
local Config = require("Game.Config")

HotfixMain = HotfixMain or { starts = 0, stops = 0 }
Logger.Log("HotfixMain loaded")

local original = Config.welcome

function HotfixMain.Start()
  HotfixMain.starts = HotfixMain.starts + 1
  Config.patch = "hotfix 1"
  Config.welcome = function(name, level)
    return original(name, level) .. " (Lv." .. tostring(level) .. ")"
  end
  Logger.Log("HotfixMain.Start")
end

function HotfixMain.Stop()
  HotfixMain.stops = HotfixMain.stops + 1
  Config.patch = nil
  Config.welcome = original
  Logger.Log("HotfixMain.Stop")
end

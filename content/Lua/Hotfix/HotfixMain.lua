-- Hot-fix entry: patches that must be in place before the game's own modules start.
local Logger = CS.nkorvu.Logger

HotfixMain = HotfixMain or { starts = 0, stops = 0 }
Logger.Log("HotfixMain loaded")

function HotfixMain.Start()
  HotfixMain.starts = HotfixMain.starts + 1
  Logger.Log("HotfixMain.Start")
end

function HotfixMain.Stop()
  HotfixMain.stops = HotfixMain.stops + 1
  Logger.Log("HotfixMain.Stop")
end

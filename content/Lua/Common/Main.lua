-- Shared start-up of the game's scripts: the per-frame functions and the SDK callback.
local Logger = CS.nkorvu.Logger

local vars = require("Global.CSVariable") or {}

Common = {
  version = vars.Version,
  frames = 0,
  lateFrames = 0,
  fixedSteps = 0,
  lastDelta = 0,
  lastUnscaledDelta = 0,
}

function Update(deltaTime, unscaledDeltaTime)
  Common.frames = Common.frames + 1
  Common.lastDelta = deltaTime
  Common.lastUnscaledDelta = unscaledDeltaTime
end

function LateUpdate()
  Common.lateFrames = Common.lateFrames + 1
end

function FixedUpdate(fixedDeltaTime)
  Common.fixedSteps = Common.fixedSteps + 1
end

function HandleSDKCallback(json)
  Logger.Log("HandleSDKCallback " .. tostring(json))
end

Logger.Log("Common.Main loaded, version " .. tostring(Common.version))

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
  -- Functions of (deltaTime) the game's modules run every frame; the host binds Update only once.
  tickers = {},
  -- Handlers of the native side's answers, by their methodName.
  sdkHandlers = {},
  sdkTexts = {},
}

function Update(deltaTime, unscaledDeltaTime)
  Common.frames = Common.frames + 1
  Common.lastDelta = deltaTime
  Common.lastUnscaledDelta = unscaledDeltaTime
  for _, tick in pairs(Common.tickers) do tick(deltaTime) end
end

function LateUpdate()
  Common.lateFrames = Common.lateFrames + 1
end

function FixedUpdate(fixedDeltaTime)
  Common.fixedSteps = Common.fixedSteps + 1
end

-- The native side answers with one JSON text; its methodName picks the handler.
function HandleSDKCallback(json)
  Logger.Log("HandleSDKCallback " .. tostring(json))
  Common.sdkTexts[#Common.sdkTexts + 1] = json
  local ok, msg = pcall(require("rapidjson").decode, json)
  if not ok or type(msg) ~= "table" then return end
  local handler = Common.sdkHandlers[msg.methodName]
  if handler then handler(msg) end
end

Logger.Log("Common.Main loaded, version " .. tostring(Common.version))

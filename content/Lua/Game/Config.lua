-- Where the sample game finds its servers: the start-up service's addresses when it gave them,
-- else the build's own (Global.CSVariable), which the run command's local servers answer.
local Setting = CS.nkorvu.Setting
local vars = require("Global.CSVariable") or {}

local Config = {
  clientVersion = vars.Version or "0.0.0",
  -- Game time the server has to answer a login, in seconds.
  loginTimeout = 5,
  -- Set by the hot fix.
  patch = nil,
}

local function filled(s) return s ~= nil and s ~= "" end

-- "host:port" of the game server.
function Config.gameServer()
  if filled(Setting.serverlistAdd) then return Setting.serverlistAdd end
  return vars.GameServer or "127.0.0.1:8790"
end

-- The address the settings record is synced to.
function Config.syncUrl()
  if filled(Setting.loginAdd) then return Setting.loginAdd end
  return vars.SyncUrl or "http://127.0.0.1:8780/echo"
end

function Config.welcome(name, level)
  return "Welcome, " .. tostring(name)
end

return Config

-- The game's main module: loads its greeting through the bundles, tells the rest of the game
-- through the messenger and puts its screen up; then it does what a game does after start:
-- keeps its settings record, marks the start as done, asks the native side about the device,
-- logs in to the game server and syncs its record over HTTP, each shown on the screen.
local Logger = CS.nkorvu.Logger
local LuaMessenger = CS.nkorvu.LuaMessenger
local LuaHelper = CS.nkorvu.LuaHelper
local GameUtility = CS.nkorvu.GameUtility
local SimpleHttp = CS.nkorvu.SimpleHttp
local BuildUtils = CS.mirt.BuildUtils
local SDKHelper = CS.mirt.SDKHelper
local UINoticeTip = CS.mirt.UINoticeTip
local AssetBundleMgr = CS.AssetBundles.AssetBundleMgr
local AssetBundleUtility = CS.AssetBundles.AssetBundleUtility
local LuaManager = CS.mirt.LuaManager
local rapidjson = require("rapidjson")
local Config = require("Game.Config")
local Widgets = require("Game.Widgets")
local ScreenFeedback = require("Game.ScreenFeedback")
local LoginClient = require("Net.LoginClient")

-- Common.Main gives the per-frame hooks and the native side's handlers; without it they stay idle.
Common = Common or {}
Common.tickers = Common.tickers or {}
Common.sdkHandlers = Common.sdkHandlers or {}

local STARTED = "GameMain.Started"
local GREETING = "Data/Texts/Greeting.txt"
local SETTINGS_FILE = "sample_settings.json"

GameMain = {
  levels = 0,
  pauses = {},
  quits = 0,
  greeting = nil,
  banner = nil,
  -- What the screen shows, for the game's own checks: each is "waiting", "ok" or "failed".
  login = { state = "waiting" },
  sync = { state = "waiting" },
  device = { state = "waiting" },
  settings = nil,
  appVersion = nil,
  status = {},
  noticeAnswered = false,
}

local function setStatus(key, text)
  local label = GameMain.status[key]
  if label ~= nil then label.Value = text end
  Logger.Log("GameMain " .. key .. ": " .. text)
end

-- ---- the settings record (rapidjson, in the persistent folder) ---------------------------

local function keepSettings()
  -- load raises while there is no file yet (the first launch)
  local read, record = pcall(rapidjson.load, SETTINGS_FILE)
  if not read or type(record) ~= "table" then record = {} end
  record.account = record.account or "commander"
  record.launches = (math.tointeger(tonumber(record.launches) or 0) or 0) + 1
  record.lastVersion = Config.clientVersion
  local ok, err = rapidjson.dump(record, SETTINGS_FILE, { pretty = true, sort_keys = true })
  if not ok then Logger.Log("GameMain could not keep its settings: " .. tostring(err)) end
  GameMain.settings = record
  setStatus("Record", "Launches: " .. record.launches .. "  account: " .. record.account)
  return record
end

-- ---- a finished start: the shipped application version becomes the persistent one --------

local function markStarted(runner)
  local mgr = AssetBundleMgr.Instance
  local request = mgr:RequestAssetFileAsync(BuildUtils.AppVersionFileName, true)
  runner:YieldAndCallback(request, function()
    local version = request.text
    request:Dispose()
    if version == nil or version == "" then return end
    local path = AssetBundleUtility.GetPersistentDataPath(BuildUtils.AppVersionFileName)
    if GameUtility.SafeWriteAllText(path, version) then
      GameMain.appVersion = version
      Logger.Log("GameMain wrote the persistent application version " .. version)
    end
  end)
end

-- ---- the native side ---------------------------------------------------------------------

local function askDevice()
  Common.sdkHandlers.GetDeviceInfo = function(msg)
    GameMain.device = { state = "ok", name = tostring(msg.device) }
    setStatus("Device", "Device: " .. GameMain.device.name)
  end
  setStatus("Device", "Device: asking the native side...")
  SDKHelper.Instance:LuaCallSDK(rapidjson.encode({ methodName = "GetDeviceInfo" }))
end

-- ---- HTTP ----------------------------------------------------------------------------------

local function syncSettings(record)
  local url = Config.syncUrl()
  local body = rapidjson.encode(record, { sort_keys = true })
  setStatus("Sync", "Sync: sending the record...")
  SimpleHttp.HttpPost(url, nil, body, function(www)
    if www == nil then
      GameMain.sync = { state = "failed", error = "timed out" }
    elseif www.Error ~= nil and www.Error ~= "" then
      GameMain.sync = { state = "failed", error = www.Error }
    elseif www.Text ~= body then
      GameMain.sync = { state = "failed", error = "the server kept something else" }
    else
      GameMain.sync = { state = "ok", bytes = #body }
    end
    if GameMain.sync.state == "ok" then
      setStatus("Sync", "Sync: record kept on the server (" .. GameMain.sync.bytes .. " bytes)")
    else
      setStatus("Sync", "Sync: failed, " .. GameMain.sync.error)
    end
  end, 5)
end

-- ---- the game server -----------------------------------------------------------------------

local function showNotice(text)
  local tip = UINoticeTip.Instance
  tip.UIGameObject = GameMain.noticeDialog
  tip:ShowOneButtonTip("公告 Notice", text, "确定", function() GameMain.noticeAnswered = true end)
end

local function login(record)
  local address = Config.gameServer()
  local client = LoginClient.new(address, Config.loginTimeout)
  GameMain.client = client
  Common.tickers.login = function(dt) client:tick(dt) end
  setStatus("Login", "Server: logging in at " .. address .. "...")
  local device = GameMain.device.name or "unknown"
  client:login({ account = record.account, client_version = Config.clientVersion, device = device }, function(reply, err)
    client:close()
    Common.tickers.login = nil
    GameMain.client = nil
    if reply == nil then
      GameMain.login = { state = "failed", error = err }
      setStatus("Login", "Server: not reachable (" .. address .. "), " .. tostring(err) .. ". Playing offline.")
      return
    end
    if reply.result ~= 0 then
      GameMain.login = { state = "failed", error = "refused: " .. tostring(reply.notice) }
      setStatus("Login", "Server: login refused, " .. tostring(reply.notice))
      return
    end
    GameMain.login = { state = "ok", player = reply.player_name, level = reply.level, serverTime = reply.server_time }
    setStatus("Login", "Server: logged in as " .. reply.player_name .. " at " .. address)
    GameMain.welcome.Value = Config.welcome(reply.player_name, reply.level)
    if reply.notice ~= nil and reply.notice ~= "" then showNotice(reply.notice) end
  end)
end

-- ---- the screen ----------------------------------------------------------------------------

-- The game's own first screen: the launch screens make way for it.
local function showBanner(text)
  local anchors = CS.Engine.UI.TextAnchor
  local launchLayer = CS.Engine.SceneObject.Find("UIRoot/LuanchLayer")
  if launchLayer ~= nil then launchLayer:SetActive(false) end
  local root = CS.Engine.SceneObject("GameMainBanner")
  CS.Engine.SceneObject.Keep(root)
  root:AddComponent(typeof(CS.Engine.UI.Canvas))
  root:AddComponent(typeof(CS.Engine.UI.GraphicRaycaster))
  local background = Widgets.image(root, "Background", "#141A29FF")
  Widgets.label(root, "Title", "游戏已开始", 72, anchors.MiddleCenter)
  GameMain.welcome = Widgets.label(root, "Welcome", "", 36, anchors.MiddleCenter, { 1200, 50 }, 0, 80, "#FFE9A8FF")
  local status = Widgets.node(root, "Status", { 1000, 200 }, 0, -220)
  for i, key in ipairs({ "Login", "Sync", "Device", "Record", "Patch" }) do
    GameMain.status[key] = Widgets.label(status, key, "", 24, anchors.MiddleLeft, { 1000, 36 }, 0, -100 + i * 36, "#C8D2E6FF")
  end
  local t = Widgets.label(root, "Label", "Game started: " .. text, 32, anchors.LowerCenter)
  GameMain.banner = t
  GameMain.noticeDialog = Widgets.noticeDialog(root, "NoticeTip")
  ScreenFeedback.attach(background, GameMain.welcome, status)
  Logger.Log("GameMain banner: " .. t.Value)
  setStatus("Patch", "Patch: " .. (Config.patch or "none"))

  -- The battle scene shows behind the screen once it is built; the background turns clear but
  -- stays, so taps on it are still heard, and reach the battle's ground.
  local BattleScene = require("Battle.BattleScene")
  BattleScene.open(function()
    background:GetComponent(typeof(CS.Engine.UI.Image)).Color = Widgets.color("#00000000")
    ScreenFeedback.onTap = BattleScene.tap
    -- Its screen effects run in a loop over it; its environment and filters are added to it.
    require("Battle.BattleEffects").start()
    require("Battle.BattleEnvironment").open(BattleScene)
  end)

  local record = keepSettings()
  askDevice()
  login(record)
  syncSettings(record)
end

local function listen()
  local map = LuaMessenger.MessageNameTypeMap
  map[STARTED] = LuaHelper.MakeGenericCallbackType(typeof("string"))
  LuaMessenger.MessageNameTypeMap = map
  local onStarted = LuaMessenger.CreateDelegate(STARTED, function(text) showBanner(text) end)
  LuaMessenger.AddListener(STARTED, onStarted)
end

function GameMain.StartUpdater()
  Logger.Log("GameMain.StartUpdater")
  listen()
  local mgr = AssetBundleMgr.Instance
  local runner = LuaHelper.AddMissingComponent(mgr.SceneObject, typeof(CS.nkorvu.CoroutineRunner))
  markStarted(runner)
  local loader = mgr:LoadAssetAsync(GREETING)
  if loader == nil then
    Logger.Log("GameMain: " .. GREETING .. " is not in the asset map, starting without it")
    LuaMessenger.Broadcast(STARTED, "no greeting")
    return
  end
  Logger.Log("GameMain loading " .. GREETING)
  runner:YieldAndCallback(loader, function()
    local asset = loader.asset
    Logger.Log("GameMain loaded " .. GREETING)
    GameMain.greeting = asset and asset.Text or "?"
    LuaMessenger.Broadcast(STARTED, GameMain.greeting)
  end)
end

function GameMain.OnLevelWasLoaded()
  GameMain.levels = GameMain.levels + 1
end

function GameMain.OnApplicationPause(paused)
  GameMain.pauses[#GameMain.pauses + 1] = paused
end

function GameMain.OnApplicationQuit()
  GameMain.quits = GameMain.quits + 1
  if GameMain.client then GameMain.client:close() end
  Logger.Log("GameMain.OnApplicationQuit")
end

function GameMain.Restart()
  -- The host must hold none of this environment's functions when it closes it.
  if GameMain.client then GameMain.client:close() end
  Common.tickers.login = nil
  -- An unanswered notice keeps its button's function; the dialog goes with the old scripts.
  if UINoticeTip.Instance.IsShowing then UINoticeTip.Instance:DestroySelf() end
  LuaManager.Instance:Restart()
end

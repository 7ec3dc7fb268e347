-- The game's main module: loads its greeting through the bundles, tells the rest of the game
-- through the messenger, and puts a banner on screen once the game side runs.
local Logger = CS.nkorvu.Logger
local LuaMessenger = CS.nkorvu.LuaMessenger
local LuaHelper = CS.nkorvu.LuaHelper
local AssetBundleMgr = CS.AssetBundles.AssetBundleMgr
local LuaManager = CS.mirt.LuaManager

local STARTED = "GameMain.Started"
local GREETING = "Data/Texts/Greeting.txt"

GameMain = {
  levels = 0,
  pauses = {},
  quits = 0,
  greeting = nil,
  banner = nil,
}

local function stretched(parent, name)
  local o = CS.Engine.SceneObject(name)
  o.Transform:SetParent(parent.Transform)
  local rect = o:AddComponent(typeof(CS.Engine.UI.RectTransform))
  rect:Stretch()
  return o
end

local function label(parent, name, text, size, anchor)
  local t = stretched(parent, name):AddComponent(typeof(CS.Engine.UI.Text))
  t.Value = text
  t.FontSize = size
  t.Alignment = anchor
  return t
end

-- The game's own first screen: the launch screens make way for it.
local function showBanner(text)
  local launchLayer = CS.Engine.SceneObject.Find("UIRoot/LuanchLayer")
  if launchLayer ~= nil then launchLayer:SetActive(false) end
  local root = CS.Engine.SceneObject("GameMainBanner")
  CS.Engine.SceneObject.Keep(root)
  root:AddComponent(typeof(CS.Engine.UI.Canvas))
  local bg = stretched(root, "Background"):AddComponent(typeof(CS.Engine.UI.Image))
  bg.Color = CS.Engine.Color(0.08, 0.1, 0.16, 1)
  local anchors = CS.Engine.UI.TextAnchor
  label(root, "Title", "游戏已开始", 72, anchors.MiddleCenter)
  local t = label(root, "Label", "Game started: " .. text, 32, anchors.LowerCenter)
  GameMain.banner = t
  Logger.Log("GameMain banner: " .. t.Value)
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
  local loader = mgr:LoadAssetAsync(GREETING)
  if loader == nil then
    Logger.Log("GameMain: " .. GREETING .. " is not in the asset map, starting without it")
    LuaMessenger.Broadcast(STARTED, "no greeting")
    return
  end
  Logger.Log("GameMain loading " .. GREETING)
  local runner = LuaHelper.AddMissingComponent(mgr.SceneObject, typeof(CS.nkorvu.CoroutineRunner))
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
  Logger.Log("GameMain.OnApplicationQuit")
end

function GameMain.Restart()
  LuaManager.Instance:Restart()
end

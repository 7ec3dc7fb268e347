-- The sample battle scene: ground, three actors (the serpent skinned on two bones and swaying),
-- a sky, a sun, the main camera "Main Camera" and the UI camera "UIRoot/UICamera". Its meshes and
-- materials come from the bundles; the scene objects are made here. A tap on the ground moves the
-- range indicator there.
local Logger = CS.nkorvu.Logger
local GameUtility = CS.nkorvu.GameUtility
local SceneObject = CS.Engine.SceneObject
local Vector3 = CS.Engine.Vector3
local Quaternion = CS.Engine.Quaternion
local Color = CS.Engine.Color

local BattleScene = { state = "closed", GROUND_LAYER = 9 }

local ASSETS = {
  ground = "Battle/Meshes/Ground.mesh",
  knight = "Battle/Meshes/Knight.mesh",
  guard = "Battle/Meshes/Guard.mesh",
  serpent = "Battle/Meshes/Serpent.mesh",
  groundMat = "Battle/Materials/Ground.mat",
  knightMat = "Battle/Materials/Knight.mat",
  guardMat = "Battle/Materials/Guard.mat",
  serpentMat = "Battle/Materials/Serpent.mat",
  skyMat = "Battle/Materials/Sky.mat",
  cutscene = "Battle/Cutscenes/BattleIntro.timeline",
  knightAnimator = "Battle/Cutscenes/Knight.animator",
  sparks = "Battle/Cutscenes/Sparks.prefab",
}
local ActorShow = require("Battle.ActorShow")
for key, path in pairs(ActorShow.ASSETS) do ASSETS[key] = path end

local function place(o, x, y, z, yaw, pitch)
  o.Transform.LocalPosition = Vector3(x, y, z)
  o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw or 0, pitch or 0, 0)
end

local function child(parent, name)
  local o = SceneObject(name)
  o.Transform:SetParent(parent.Transform)
  return o
end

local function meshObject(parent, name, mesh, material, x, z, yaw)
  local o = child(parent, name)
  o:AddComponent(typeof(CS.Engine.MeshFilter)).SharedMesh = mesh
  o:AddComponent(typeof(CS.Engine.MeshRenderer)).SharedMaterial = material
  place(o, x, 0, z, yaw)
  return o
end

-- A restarted game's scripts build the scene again: the earlier one goes first.
local function removeEarlier()
  for _, path in ipairs({ "BattleScene", "UIRoot/UICamera" }) do
    local old = SceneObject.Find(path)
    if old ~= nil then SceneObject.Destroy(old) end
  end
end

local function build(a)
  removeEarlier()
  local root = SceneObject("BattleScene")
  SceneObject.Keep(root)
  BattleScene.root = root

  local RenderSettings = CS.Engine.RenderSettings
  RenderSettings.Skybox = a.skyMat
  RenderSettings.AmbientLight = Color(0.35, 0.35, 0.4, 1)
  RenderSettings.Fog = true
  RenderSettings.FogMode = CS.Engine.FogMode.Linear
  RenderSettings.FogStartDistance = 18
  RenderSettings.FogEndDistance = 48
  RenderSettings.FogColor = Color(0.72, 0.62, 0.52, 1)

  local sun = child(root, "Sun")
  local light = sun:AddComponent(typeof(CS.Engine.Light))
  light.Color = Color(1, 0.95, 0.85, 1)
  light.Intensity = 0.9
  place(sun, 0, 10, 0, 0.6, 0.9)

  local cameraObject = SceneObject("Main Camera")
  cameraObject.Transform:SetParent(root.Transform)
  cameraObject.Tag = "MainCamera"
  local camera = cameraObject:AddComponent(typeof(CS.Engine.Camera))
  camera.ClearFlags = CS.Engine.CameraClearFlags.Skybox
  camera.FieldOfView = 50
  camera.FarClipPlane = 200
  camera.CullingMask = ~(1 << CS.Engine.Layers.UI)
  place(cameraObject, 0, 4.5, -9, 0, 0.37)
  BattleScene.camera = camera

  local ground = meshObject(root, "Ground", a.ground, a.groundMat, 0, 0)
  CS.Engine.Layers.SetName(BattleScene.GROUND_LAYER, "Ground")
  ground.Layer = BattleScene.GROUND_LAYER
  local floor = ground:AddComponent(typeof(CS.Engine.BoxCollider))
  floor.Size = Vector3(60, 0.1, 60)
  floor.Center = Vector3(0, -0.05, 0)
  local knight = meshObject(root, "Knight", a.knight, a.knightMat, -2.4, 1, 0.4)
  knight:AddComponent(typeof(CS.Engine.Animator)).Controller = a.knightAnimator
  meshObject(root, "Guard", a.guard, a.guardMat, 2.4, 1.5, 0)

  -- The serpent: a tube bent by its upper bone, which sways every frame.
  local serpent = child(root, "Serpent")
  place(serpent, 0, 0, 0.5)
  local base = child(serpent, "Base")
  local upper = child(base, "Upper")
  upper.Transform.LocalPosition = Vector3(0, 1, 0)
  local skin = serpent:AddComponent(typeof(CS.Engine.SkinnedMeshRenderer))
  skin.SharedMesh = a.serpent
  skin.SharedMaterial = a.serpentMat
  skin.Bones = { base.Transform, upper.Transform }
  skin.RootBone = base.Transform
  BattleScene.upperBone = upper.Transform
  ActorShow.build(root, a)

  -- The range indicator: a flat square under the knight, just above the ground.
  local rangeMat = CS.Engine.Material(CS.Engine.Shader.Find("Engine/Unlit"))
  rangeMat.Name = "Range"
  rangeMat.Color = Color(1, 0.85, 0.3, 1)
  local range = GameUtility.CreateRange(root.Transform, rangeMat, 0)
  range.Transform:GetChild(0).LocalScale = Vector3(2.5, 1, 2.5)
  GameUtility.SetPosition(range.Transform, -2.4, 0.02, 1)
  BattleScene.range = range
  BattleScene.time = 0
  -- The sway is a roll about Z, written into one kept handle: a struct handed to the host is a
  -- new handle each time.
  local sway = Quaternion.Identity
  Common.tickers.battle = function(dt)
    BattleScene.time = BattleScene.time + dt
    local half = 0.35 * math.sin(BattleScene.time * 2)
    sway.Z, sway.W = math.sin(half), math.cos(half)
    BattleScene.upperBone.LocalRotation = sway
  end

  -- The UI camera draws the screens over the battle; the launch made UIRoot, a bare start did not.
  local uiRoot = SceneObject.Find("UIRoot")
  if uiRoot == nil then
    uiRoot = SceneObject("UIRoot")
    SceneObject.Keep(uiRoot)
  end
  local uiCamera = child(uiRoot, "UICamera"):AddComponent(typeof(CS.Engine.Camera))
  uiCamera.ClearFlags = CS.Engine.CameraClearFlags.Depth
  uiCamera.Depth = 10
  uiCamera.CullingMask = 1 << CS.Engine.Layers.UI
  uiCamera.Orthographic = true
  uiCamera.DrawsUi = true
  BattleScene.uiCamera = uiCamera
  require("Battle.BattleBehaviours").show(root, a)
  BattleScene.state = "shown"
  Logger.Log("BattleScene shown")
  BattleScene.playCutscene(a, knight, cameraObject)
end

-- The opening cutscene: the camera follows its shots, and goes back to its place when it is over.
function BattleScene.playCutscene(a, knight, cameraObject)
  local brain = cameraObject:AddComponent(typeof(CS.Engine.Playables.CameraBrain))
  local cs = require("Battle.Cutscene").start{
    asset = a.cutscene, actor = knight, camera = cameraObject, sparks = a.sparks, sparksParent = knight,
    parent = BattleScene.root,
  }
  BattleScene.cutscene = cs
  Common.tickers.cutscene = function(dt)
    cs:tick(dt)
    if not cs:finished() then return end
    Common.tickers.cutscene = nil
    cs:destroy()
    -- Off at once, or its late step would put the camera on the last shot once more.
    brain.Enabled = false
    CS.Engine.SceneObject.Destroy(brain)
    place(cameraObject, 0, 4.5, -9, 0, 0.37)
    Logger.Log("BattleScene cutscene over")
  end
end

-- A tap at a screen point (pixels, y from the top) on the ground moves the range indicator there.
function BattleScene.tap(x, y)
  if BattleScene.state ~= "shown" then return end
  local p = GameUtility.ScreenPos2TerrainPos(x, y, "Ground")
  if p.Y < -999 then return end
  GameUtility.SetPosition(BattleScene.range.Transform, p.X, 0.02, p.Z)
  Logger.Log(string.format("BattleScene: range moved to %.1f, %.1f", p.X, p.Z))
end

-- Loads the scene's assets and builds it; onShown runs once it is on the screen.
function BattleScene.open(onShown)
  if BattleScene.state ~= "closed" then return end
  BattleScene.state = "loading"
  require("Battle.LoadAssets")(ASSETS, function(loaded)
    build(loaded)
    if onShown then onShown() end
  end, function(notInMap)
    BattleScene.state = "failed"
    Logger.Log(notInMap and "BattleScene: the battle's assets are not in the asset map"
      or "BattleScene: an asset did not load, the battle stays closed")
  end)
end

return BattleScene

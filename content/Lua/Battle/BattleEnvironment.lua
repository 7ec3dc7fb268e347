-- The battle's environment and screen filters: a sky dome with a flat cloud layer, height fog and
-- a mirror floor added to the battle scene, then each screen filter turned on in turn. Each filter
-- logs "BattleEnvironment: filter <n>"; state is "shown" once the environment is in the scene.
local Logger = CS.nkorvu.Logger
local SceneObject = CS.Engine.SceneObject
local Vector3 = CS.Engine.Vector3
local Quaternion = CS.Engine.Quaternion
local Color = CS.Engine.Color
local fx = CS.nkorvu

local BattleEnvironment = { state = "closed" }

local MATERIALS = {
  atmosphere = "Effects/Materials/Atmosphere.mat",
  clouds = "Effects/Materials/FlatClouds.mat",
  fog = "Effects/Materials/HeightFog.mat",
  mirror = "Effects/Materials/MirrorFloor.mat",
  blur = "Effects/Materials/BgBlur.mat",
  gray = "Effects/Materials/Grayscale.mat",
  trail = "Effects/Materials/MotionBlur.mat",
  invert = "Effects/Materials/ColorInvert.mat",
}

local function child(parent, name, inactive)
  local o = SceneObject(name)
  if inactive then o:SetActive(false) end
  o.Transform:SetParent(parent.Transform)
  return o
end

local function quad(o, material)
  o:AddComponent(typeof(CS.Engine.MeshFilter)).SharedMesh = CS.Engine.Primitives.CreateMesh(CS.Engine.PrimitiveType.Quad)
  o:AddComponent(typeof(CS.Engine.MeshRenderer)).SharedMaterial = material
end

local FLAT = Quaternion.CreateFromYawPitchRoll(0, math.pi / 2, 0)

-- The filters in turn, each for a few seconds, from two seconds after the scene shows.
local TOUR = {
  { at = 2, run = function(m, cam) fx.GrayscaleEffect.ApplyEffect(m.gray) end },
  { at = 5, run = function(m, cam)
      local g = cam.SceneObject:GetComponent(typeof(fx.GrayscaleEffect))
      if g ~= nil then g.Enabled = false end
      fx.BgBlurEffect.ApplyEffect(m.blur, cam)
    end },
  { at = 8, run = function(m, cam)
      fx.BgBlurEffect.StopBgBlurEffect()
      fx.MotionBlurEffect.ApplyEffect(cam.SceneObject, m.trail, 3, 0.8)
    end },
  { at = 11, run = function(m, cam) fx.ColorInvertEffect.ApplyEffect(m.invert, 2, CS.Engine.Layers.UI) end },
}

local function build(scene, m)
  local root = scene.root
  local camera = scene.camera

  -- The sky dome follows the camera; the dome's own fog settings lead the scene fog.
  local sky = child(root, "SkyDome", true)
  local atmosphere = child(sky, "Atmosphere")
  atmosphere:AddComponent(typeof(CS.Engine.MeshFilter))
  atmosphere:AddComponent(typeof(CS.Engine.MeshRenderer)).SharedMaterial = m.atmosphere
  local clouds = child(sky, "Clouds")
  quad(clouds, m.clouds)
  clouds.Transform.LocalPosition = Vector3(0, 0.25, 0)
  clouds.Transform.LocalRotation = FLAT
  local dome = sky:AddComponent(typeof(CS.SkyDome))
  dome.Components.Atmosphere = atmosphere
  dome.Components.Clouds = clouds
  dome.PlayerCamera = camera
  dome.Fog.Fogmode = CS.Engine.FogMode.Linear
  dome.Fog.linearStartDistance = 18
  dome.Fog.linearEndDistance = 48
  dome.Atmosphere.SunColor = Color(1, 0.9, 0.7, 1)
  dome.Clouds.BaseColor = Color(1, 1, 1, 0.8)
  dome.Clouds.ShadingColor = Color(0.6, 0.62, 0.7, 1)
  sky:SetActive(true)

  -- A mirror floor in front of the actors.
  local floor = child(root, "MirrorFloor", true)
  quad(floor, m.mirror)
  floor.Transform.LocalPosition = Vector3(0, 0.02, -3)
  floor.Transform.LocalRotation = FLAT
  floor.Transform.LocalScale = Vector3(6, 3, 1)
  floor:AddComponent(typeof(fx.Mirror)).cam = camera
  floor:SetActive(true)

  -- Height fog over the picture, with the depth picture it reads.
  camera.SceneObject:AddComponent(typeof(fx.DepthCamera))
  local fog = camera.SceneObject:AddComponent(typeof(fx.FogWithNoise))
  fog.fogMaterial = m.fog
  fog.fogColor = Color(0.72, 0.62, 0.52, 1)
  -- A low mist: it thins out within half a unit of the ground.
  fog.fogDensity = 0.5
  fog.fogStart = -0.3
  fog.fogEnd = 0.4
  fog.noiseAmount = 0.5

  BattleEnvironment.time = 0
  BattleEnvironment.next = 1
  Common.tickers.environment = function(dt)
    BattleEnvironment.time = BattleEnvironment.time + dt
    local step = TOUR[BattleEnvironment.next]
    if step == nil or BattleEnvironment.time < step.at then return end
    BattleEnvironment.next = BattleEnvironment.next + 1
    step.run(m, camera)
    Logger.Log("BattleEnvironment: filter " .. BattleEnvironment.next - 1)
  end
  BattleEnvironment.state = "shown"
  Logger.Log("BattleEnvironment shown")
end

-- Loads the environment's and filters' materials and adds them to the shown battle scene.
function BattleEnvironment.open(scene)
  if BattleEnvironment.state == "loading" or scene == nil or scene.root == nil then return end
  BattleEnvironment.state = "loading"
  require("Battle.LoadAssets")(MATERIALS, function(loaded) build(scene, loaded) end, function(notInMap)
    BattleEnvironment.state = "failed"
    Logger.Log(notInMap and "BattleEnvironment: the materials are not in the asset map"
      or "BattleEnvironment: a material did not load, the scene stays plain")
  end)
end

return BattleEnvironment

-- The battle's environment and screen filters: a sky dome with a flat cloud layer, height fog and
-- a mirror floor added to the battle scene, then each screen filter turned on in turn.
local Logger = CS.nkorvu.Logger
local LuaHelper = CS.nkorvu.LuaHelper
local AssetBundleMgr = CS.AssetBundles.AssetBundleMgr
local SceneObject = CS.Engine.SceneObject
local Vector3 = CS.Engine.Vector3
local Quaternion = CS.Engine.Quaternion
local Color = CS.Engine.Color
local fx = CS.nkorvu

local BattleEffects = { state = "closed" }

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

  BattleEffects.time = 0
  BattleEffects.next = 1
  Common.tickers.battleEffects = function(dt)
    BattleEffects.time = BattleEffects.time + dt
    local step = TOUR[BattleEffects.next]
    if step == nil or BattleEffects.time < step.at then return end
    BattleEffects.next = BattleEffects.next + 1
    step.run(m, camera)
    Logger.Log("BattleEffects: filter " .. BattleEffects.next - 1)
  end
  BattleEffects.state = "shown"
  Logger.Log("BattleEffects shown")
end

-- Loads the effects' materials and adds them to the shown battle scene.
function BattleEffects.open(scene)
  if BattleEffects.state == "loading" or scene == nil or scene.root == nil then return end
  BattleEffects.state = "loading"
  local mgr = AssetBundleMgr.Instance
  local runner = LuaHelper.AddMissingComponent(mgr.SceneObject, typeof(CS.nkorvu.CoroutineRunner))
  local pending, loaded, failed = 0, {}, false
  for key, path in pairs(MATERIALS) do
    local loader = mgr:LoadAssetAsync(path, nil)
    if loader == nil then
      failed = true
    else
      pending = pending + 1
      runner:YieldAndCallback(loader, function()
        loaded[key] = loader.asset
        if loaded[key] == nil then failed = true end
        pending = pending - 1
        if pending > 0 then return end
        if failed then
          BattleEffects.state = "failed"
          Logger.Log("BattleEffects: a material did not load, the scene stays plain")
          return
        end
        build(scene, loaded)
      end)
    end
  end
  if pending == 0 then
    BattleEffects.state = "failed"
    Logger.Log("BattleEffects: the effects' materials are not in the asset map")
  end
end

return BattleEffects

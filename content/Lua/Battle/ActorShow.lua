-- Actor rendering in the battle scene: a runner behind the line leaves a trail of ghosts and
-- flashes, brightens and fades through its actor colour; a translucent spirit fades in and out.
local SceneObject = CS.Engine.SceneObject
local Vector3 = CS.Engine.Vector3
local Quaternion = CS.Engine.Quaternion
local Color = CS.Engine.Color

local ActorShow = {
  ASSETS = {
    runnerMat = "Battle/Materials/Runner.mat",
    spiritMat = "Battle/Materials/Spirit.mat",
    ghostMat = "Battle/Materials/Ghost.mat",
  },
}

local RUN_Z, RUN_HALF_WIDTH, RUN_SPEED = 6, 6, 0.8
local FLASH_EVERY, SPIRIT_EVERY = 3, 4

local function actor(parent, name, mesh, material, x, z)
  local o = SceneObject(name)
  o.Transform:SetParent(parent.Transform)
  o:AddComponent(typeof(CS.Engine.MeshFilter)).SharedMesh = mesh
  o:AddComponent(typeof(CS.Engine.MeshRenderer)).SharedMaterial = material
  o.Transform.LocalPosition = Vector3(x, 0, z)
  return o
end

-- Every few seconds the runner flashes red over a gold glow, brightens, and fades to half and back.
-- The colours are made once: a struct handed to the host is a new handle each time.
local GLOW, RED = Color(0.6, 0.45, 0.1, 1), Color(0.7, 0.05, 0.05, 1)
local function flash(colour)
  colour:AddColorFactor(GLOW, 1, 1.2, 0.3, 0.5)
  colour:AddColorFactor(RED, 5, 0.2, 0.1, 0.3)
  colour:AddColorPowerFactor(1.4, 0.8)
  colour:AddAlphaFactor(0.45, 0.6, 1.6)
end

function ActorShow.build(root, a)
  local runner = actor(root, "Runner", a.knight, a.runnerMat, 0, RUN_Z)
  local colour = runner:AddComponent(typeof(CS.Battle_Actor.ActorColor))
  CS.nkorvu.GhostingEffect.ApplyGhostingEffect(runner, a.ghostMat, 0.6, 0.12, 0, Color(0.35, 0.55, 1, 0.6), 1000, false, false)

  local spirit = actor(root, "Spirit", a.guard, a.spiritMat, 5.5, 3)
  local see = spirit:AddComponent(typeof(CS.Battle_Actor.ActorTranslucentColor))

  local t, nextFlash, nextFade = 0, 0.5, 1
  -- A struct handed to the host is a new handle: the ticker keeps its own and changes it in place.
  local position = Vector3(0, 0, RUN_Z)
  local faceRight, faceLeft = Quaternion.CreateFromYawPitchRoll(1.57, 0, 0), Quaternion.CreateFromYawPitchRoll(-1.57, 0, 0)
  Common.tickers.actorShow = function(dt)
    if runner == nil then Common.tickers.actorShow = nil return end
    t = t + dt
    local phase = t * RUN_SPEED
    position.X = RUN_HALF_WIDTH * math.sin(phase)
    runner.Transform.LocalPosition = position
    runner.Transform.LocalRotation = math.cos(phase) >= 0 and faceRight or faceLeft
    if t >= nextFlash then
      nextFlash = nextFlash + FLASH_EVERY
      flash(colour)
    end
    if t >= nextFade then
      nextFade = nextFade + SPIRIT_EVERY
      see:AddAlphaFactor(0.15, 1, 2)
    end
  end
  ActorShow.runner, ActorShow.spirit = runner, spirit
end

return ActorShow

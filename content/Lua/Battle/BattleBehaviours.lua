-- The battle scene's moving parts: the knight's sword leaves a swing trail, a bolt flies on a
-- curve from the guard to the knight and back, and a stack of crates is blown apart.
local SceneObject = CS.Engine.SceneObject
local Vector3 = CS.Engine.Vector3
local Quaternion = CS.Engine.Quaternion
local Color = CS.Engine.Color
local Primitives = CS.Engine.Primitives
local PrimitiveType = CS.Engine.PrimitiveType
local FlyCurve = CS.nkorvu.FlyCurve

local BattleBehaviours = {}

local FLIGHT_SECONDS = 1.5
local BLAST_AT = 1.5

local function shape(parent, name, type, material, x, y, z, size)
  local o = Primitives.Create(type)
  o.Name = name
  o.Transform:SetParent(parent.Transform)
  o.Transform.LocalPosition = Vector3(x, y, z)
  o.Transform.LocalScale = Vector3(size, size, size)
  o:GetComponent(typeof(CS.Engine.MeshRenderer)).SharedMaterial = material
  return o
end

function BattleBehaviours.show(root, a)
  local state = { time = 0, flights = 0, exploded = false }
  BattleBehaviours.state = state

  -- The sword swings in front of the knight; its trail band follows the blade.
  local knight = root.Transform:Find("Knight").SceneObject
  local hilt = SceneObject("Sword")
  hilt.Transform:SetParent(knight.Transform)
  hilt.Transform.LocalPosition = Vector3(0.5, 1.2, 0)
  local tip = SceneObject("Tip")
  tip.Transform:SetParent(hilt.Transform)
  tip.Transform.LocalPosition = Vector3(0, 1.1, 0)
  local trail = hilt:AddComponent(typeof(CS.Engine.TrailRibbon))
  trail.Tip = tip.Transform
  trail.Lifetime = 0.35
  trail.StartColor = Color(1, 0.9, 0.4, 0.9)
  trail.EndColor = Color(1, 0.3, 0.1, 0)
  state.trail = trail

  -- The bolt flies between the guard and the knight, arching up.
  local boltMat = CS.Engine.Material(a.knightMat)
  boltMat.Name = "Bolt"
  boltMat.Color = Color(1, 0.55, 0.15, 1)
  local bolt = shape(root, "Bolt", PrimitiveType.Sphere, boltMat, 2.4, 1, 1.5, 0.3)
  local ends, arch = { Vector3(2.4, 1, 1.5), Vector3(-2.4, 1, 1) }, Vector3(0, 3, 0)
  local function fly()
    local from, to = ends[state.flights % 2 + 1], ends[(state.flights + 1) % 2 + 1]
    state.flights = state.flights + 1
    FlyCurve.Begin(bolt, from, arch, to, FLIGHT_SECONDS)
  end
  fly()
  state.bolt = bolt

  -- Four crates stacked behind the serpent, blown apart once the battle has run a moment.
  local crateMat = CS.Engine.Material(a.guardMat)
  crateMat.Name = "Crate"
  crateMat.Color = Color(0.55, 0.38, 0.2, 1)
  local crates = SceneObject("Crates")
  crates.Transform:SetParent(root.Transform)
  crates.Transform.LocalPosition = Vector3(0, 0, 4)
  for i = 0, 3 do
    shape(crates, "Crate" .. i, PrimitiveType.Cube, crateMat, (i % 2) * 0.8 - 0.4, 0.4 + (i // 2) * 0.8, 0, 0.75)
  end
  state.crates = crates

  -- The swing is a roll about Z, written into one kept handle: a struct handed to the host is a
  -- new handle each time.
  local swing = Quaternion.Identity
  Common.tickers.battleBehaviours = function(dt)
    -- A scene taken down (a restarted game) takes its moving parts with it.
    if hilt.Transform == nil then
      Common.tickers.battleBehaviours = nil
      return
    end
    state.time = state.time + dt
    local half = 0.6 * math.sin(state.time * 5)
    swing.Z, swing.W = math.sin(half), math.cos(half)
    hilt.Transform.LocalRotation = swing
    if state.time >= state.flights * FLIGHT_SECONDS then fly() end
    if not state.exploded and state.time >= BLAST_AT then
      state.exploded = true
      local blast = crates:AddComponent(typeof(CS.nkorvu.ObjectExplosion))
      blast.explosionPos = Vector3(0, 0, -0.3)
      blast.radius = 4
      blast.power = 400
      blast.upward = 1
      blast.clearTime = 3
      blast.useGravity = true
      blast:Explosion()
    end
  end
end

return BattleBehaviours

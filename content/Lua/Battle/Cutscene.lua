-- The battle's opening cutscene (Battle/Cutscenes/BattleIntro.timeline): two lines of dialogue, two
-- commands, a wait for the player (or its time-out), a jump to the finale, the knight's wave and two
-- camera shots that blend. Every callback is recorded in `log` and written to the game's log.
local Logger = CS.nkorvu.Logger
local SceneObject = CS.Engine.SceneObject
local Vector3 = CS.Engine.Vector3
local Quaternion = CS.Engine.Quaternion

local Cutscene = {}
Cutscene.__index = Cutscene

local function num(n) return string.format("%g", n) end

local function shot(parent, name, x, y, z, yaw, pitch)
  local o = SceneObject(name)
  o.Transform:SetParent(parent.Transform)
  o.Transform.LocalPosition = Vector3(x, y, z)
  o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0)
  local camera = o:AddComponent(typeof(CS.Engine.Playables.VirtualCamera))
  camera.FieldOfView = 50
  return camera
end

-- Builds the cutscene's object (director, controller, two shots) under parent and plays it.
-- Options: asset (the timeline), actor (the object whose animator waves), camera (the object of the
-- camera brain), sparks (an object template shown under sparksParent at the finale), parent.
function Cutscene.start(o)
  local self = setmetatable({ log = {}, waiting = nil, waitLeft = 0 }, Cutscene)
  local go = SceneObject(o.name or "BattleCutscene")
  if o.parent then go.Transform:SetParent(o.parent.Transform) end
  self.object = go
  local director = go:AddComponent(typeof(CS.Engine.Playables.TimelineDirector))
  director.Asset = o.asset
  shot(go, "ShotWide", 0, 4.5, -9, 0, 0.37)
  shot(go, "ShotClose", -1.6, 2.2, -3.5, 0.35, 0.2)
  local timeline = go:AddComponent(typeof(CS.mirt.Timeline))
  self.timeline = timeline
  timeline:Init(director)
  if o.actor then timeline:SetTimelineBinding("KnightAnim", o.actor) end
  if o.camera then timeline:SetTimelineBinding("Cameras", o.camera) end
  timeline:InitCameraTrack(timeline:GetTimelineTrack("Cameras"))
  if o.sparks then
    timeline:InitEffectTrack(timeline:GetTimelineTrack("Effects"), "Sparks", o.sparksParent or go, o.sparks)
  end
  self:play()
  return self
end

function Cutscene:record(line)
  self.log[#self.log + 1] = line
  Logger.Log("Cutscene " .. line)
end

-- Plays (again, after a stop) with the five callbacks.
function Cutscene:play()
  local this = self
  self.timeline:Play(
    function(dialogs, commands)
      this.dialogs = dialogs or {}
      this.commands = commands
      this:record("inited " .. #this.dialogs .. " dialogs, " .. #commands .. " commands")
    end,
    function(index, startTime)
      local d = this.dialogs[index]
      this:record("dialog " .. index .. " at " .. num(startTime) .. " " .. d.sParam1 .. ": " .. d.sParam2)
    end,
    function(event, text, _, timeout)
      this.timeline:Pause()
      this.waiting = event
      this.waitLeft = timeout
      this:record("wait " .. event .. " " .. text)
    end,
    function(time)
      this:record("skip to " .. num(time))
      this.timeline:SkipTo(time, true)
    end,
    function(index, startTime)
      for _, c in ipairs(this.commands) do
        if c.index == index and c.startTime == startTime then
          this:record("command " .. c.commandID .. " " .. c.sParam1 .. " at " .. num(startTime))
        end
      end
    end)
end

-- A game event: the cutscene goes on when it waits for this one.
function Cutscene:event(id)
  if self.waiting ~= id then return end
  self.waiting = nil
  self:record("resume on " .. id)
  self.timeline:Resume()
end

-- Per frame: a wait ends by itself once its time-out has passed.
function Cutscene:tick(dt)
  if self.waiting == nil then return end
  self.waitLeft = self.waitLeft - dt
  if self.waitLeft <= 0 then self:event(self.waiting) end
end

function Cutscene:finished() return self.timeline:IsTimelineEnd() end

function Cutscene:destroy() SceneObject.Destroy(self.object) end

return Cutscene

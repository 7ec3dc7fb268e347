-- The battle's screen effects, shown one after another once the battle is up, and again on Tab: a close-up
-- on the knight and the guard, a white flash, the eye vision following the serpent (narrowing and
-- opening), the command-list close-up with the blur of an ultimate move, the summon band, an eye
-- blink and the still dissolving into the live picture. Each step logs "BattleEffects: <step>";
-- state is "playing" while they run and "done" after, and plays counts the ends.
local Logger = CS.nkorvu.Logger
local SceneObject = CS.Engine.SceneObject
local Color = CS.Engine.Color
local N = CS.nkorvu

local BattleEffects = { state = "closed", plays = 0 }

local MATERIALS = {
  color = "Effects/Materials/ScreenColor.mat",
  mask = "Effects/Materials/CloseUpMask.mat",
  blur = "Effects/Materials/CloseUpBlur.mat",
  summon = "Effects/Materials/ScreenSummon.mat",
  still = "Effects/Materials/ScreenShot.mat",
  eye = "Effects/Materials/EyeVision.mat",
  blink = "Effects/Materials/EyeBlink.mat",
}

local LOW, HIGH = 20, 21
local LENGTH = 18.5

local function actor(name) return SceneObject.Find("BattleScene/" .. name) end

-- The steps of one loop: when (seconds into it), what, and its name for the log.
local function steps(m)
  return {
    { 1.0, "close-up", function()
      actor("Knight").Layer = LOW
      actor("Guard").Layer = HIGH
      N.CloseUpEffect.ApplyCloseUpEffect(m.mask)
    end },
    { 3.0, "close-up darker", function() N.CloseUpEffect.AdjustBGColor(nil, Color(0, 0, 0, 0.7), 1) end },
    { 4.5, "close-up off", function() N.CloseUpEffect.StopCloseUpEffect() end },
    { 5.0, "flash", function() N.ScreenColorEffect.ApplyScreenColorEffect(m.color, 0.15, Color(1, 1, 1, 0.8), false, 0) end },
    { 5.3, "flash off", function() N.ScreenColorEffect.StopScreenColorEffect(0.8, 0) end },
    { 6.5, "eye vision", function()
      N.EyeVisionEffect.ApplyEyeVisionEffect(m.eye, 0.5)
      local eye = N.EyeVisionEffect.instance
      eye.SizeX = 560
      eye.SizeY = 360
      eye.TargetTransform = actor("Serpent").Transform
      eye:ChangeBlur(0.7, 0.5)
    end },
    { 7.5, "eye narrows", function() N.EyeVisionEffect.instance:Blink(420, 90, 0.6) end },
    { 8.5, "eye opens", function() N.EyeVisionEffect.instance:Blink(560, 360, 0.6) end },
    { 9.5, "eye vision off", function() N.EyeVisionEffect.StopEyeVisionEffect(0.5) end },
    { 10.5, "ultimate close-up", function()
      N.NewCloseUpEffect.ApplyCloseUpEffect(m.mask, { actor("Knight"), actor("Guard") }, LOW, HIGH, 1, m.blur)
    end },
    { 12.5, "ultimate close-up off", function() N.NewCloseUpEffect.StopCloseUpEffect() end },
    { 13.0, "summon", function() N.ScreenSummonEffect.ApplyScreenColorEffect(m.summon, 0.8, Color(1, 0.85, 0.45, 1)) end },
    { 14.5, "summon off", function() N.ScreenSummonEffect.StopScreenColorEffect(0.8) end },
    { 15.5, "eye blink", function()
      N.EyeBlinkEffect.ApplyBlinkEffect(m.blink, 0, 1.2, function() Logger.Log("BattleEffects: eye blink done") end)
    end },
    { 17.0, "still", function() N.ScreenShotEffect.ApplyScreenShotEffect(m.still, 1.2) end },
  }
end

local function run(materials)
  local list = steps(materials)
  local time, next = 0, 1
  BattleEffects.state = "playing"
  Common.tickers.effects = function(dt)
    if BattleEffects.state == "done" then
      if not CS.Engine.Input.GetKeyDown(CS.Engine.Key.Tab) then return end
      time, next = 0, 1
      BattleEffects.state = "playing"
    end
    time = time + dt
    while next <= #list and time >= list[next][1] do
      local step = list[next]
      next = next + 1
      Logger.Log("BattleEffects: " .. step[2])
      step[3]()
    end
    if time >= LENGTH then
      BattleEffects.state = "done"
      BattleEffects.plays = BattleEffects.plays + 1
    end
  end
end

-- Loads the effects' materials and starts the loop.
function BattleEffects.start()
  if BattleEffects.state ~= "closed" then return end
  BattleEffects.state = "loading"
  require("Battle.LoadAssets")(MATERIALS, run, function(notInMap)
    BattleEffects.state = "failed"
    Logger.Log(notInMap and "BattleEffects: the effects' materials are not in the asset map"
      or "BattleEffects: a material did not load, the effects stay off")
  end)
end

return BattleEffects

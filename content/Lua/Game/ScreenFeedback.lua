-- A little life on the game's first screen from the host's UI widgets: the welcome line fades
-- in, the status lines spring up into place, and a tap on the background pulses the welcome.
local TweenAlpha = CS.nkorvu.TweenAlpha
local SpringContent = CS.mirt.SpringContent
local UIEventListener = CS.mirt.UIEventListener
local LoopType = CS.Engine.Tweens.LoopType
local RectTransform = CS.Engine.UI.RectTransform
local Vector3 = CS.Engine.Vector3

local ScreenFeedback = { taps = 0, settled = false, lastTap = nil }

-- How far below its place the status block starts, in canvas units.
local RISE = 120

function ScreenFeedback.attach(background, welcome, status)
  TweenAlpha.Begin(welcome, nil, 0.6, 0, 1, 1, LoopType.Restart)

  local rect = status:GetComponent(typeof(RectTransform))
  local home = rect.AnchoredPosition3D
  rect.AnchoredPosition3D = Vector3(home.X, home.Y + RISE, home.Z)
  SpringContent.Begin(status, home, 10, function() ScreenFeedback.settled = true end)

  UIEventListener.Get(background).onClick = function(go, x, y)
    ScreenFeedback.taps = ScreenFeedback.taps + 1
    ScreenFeedback.lastTap = { x = x, y = y }
    TweenAlpha.Begin(welcome, nil, 0.15, 1, 0.4, 2, LoopType.Yoyo)
    if ScreenFeedback.onTap then ScreenFeedback.onTap(x, y) end
  end
end

return ScreenFeedback

-- Small builders for the game's screens out of the engine's UI components.
local SceneObject = CS.Engine.SceneObject
local RectTransform = CS.Engine.UI.RectTransform
local Vector2 = CS.Engine.Vector2

local Widgets = {}

-- "#RRGGBB" or "#RRGGBBAA" as an engine colour.
function Widgets.color(hex)
  local r, g, b, a = hex:match("^#(%x%x)(%x%x)(%x%x)(%x?%x?)$")
  a = a ~= "" and a or "FF"
  return CS.Engine.Color(tonumber(r, 16) / 255, tonumber(g, 16) / 255, tonumber(b, 16) / 255, tonumber(a, 16) / 255)
end

-- A child object with a rectangle: stretched over its parent when size is nil, else centred
-- with that size at the offset (x to the right, y down).
function Widgets.node(parent, name, size, x, y)
  local o = SceneObject(name)
  o.Transform:SetParent(parent.Transform)
  local rect = o:AddComponent(typeof(RectTransform))
  if size then
    rect.SizeDelta = Vector2(size[1], size[2])
    rect.AnchoredPosition = Vector2(x or 0, y or 0)
  else
    rect:Stretch()
  end
  return o
end

function Widgets.image(parent, name, hex, size, x, y)
  local o = Widgets.node(parent, name, size, x, y)
  o:AddComponent(typeof(CS.Engine.UI.Image)).Color = Widgets.color(hex)
  return o
end

function Widgets.label(parent, name, text, fontSize, anchor, size, x, y, hex)
  local t = Widgets.node(parent, name, size, x, y):AddComponent(typeof(CS.Engine.UI.Text))
  t.Value = text
  t.FontSize = fontSize
  t.Alignment = anchor or CS.Engine.UI.TextAnchor.MiddleCenter
  if hex then t.Color = Widgets.color(hex) end
  return t
end

function Widgets.button(parent, name, hex, size, x, y)
  local o = Widgets.image(parent, name, hex, size, x, y)
  o:AddComponent(typeof(CS.Engine.UI.Button))
  return o
end

-- The object tree the host's notice dialog (UINoticeTip) binds to: title, message, two buttons.
function Widgets.noticeDialog(parent, name)
  local anchors = CS.Engine.UI.TextAnchor
  local root = Widgets.node(parent, name)
  Widgets.image(root, "Mask", "#000000A0")
  local bg = Widgets.image(root, "BgRoot", "#2B2F3AF5", { 660, 380 })
  Widgets.label(bg, "titleText", "", 30, anchors.MiddleCenter, { 600, 50 }, 0, -150, "#FFE9A8FF")
  local content = Widgets.node(bg, "ContentRoot", { 620, 300 }, 0, 30)
  Widgets.label(content, "msgText", "", 24, anchors.MiddleCenter, { 580, 170 }, 0, -50)
  local grid = Widgets.node(content, "btnGrid", { 600, 72 }, 0, 90)
  local one = Widgets.button(grid, "One_BTN", "#4C5A70FF", { 220, 64 }, -140, 0)
  Widgets.label(one, "ButtonOneText", "", 26)
  local two = Widgets.button(grid, "Two_BTN", "#3A7BD5FF", { 220, 64 }, 140, 0)
  Widgets.label(two, "ButtonTwoText", "", 26)
  root:SetActive(false)
  return root
end

return Widgets

-- The building blocks the demo screens share: a screen canvas over the 720 x 1280 design space, placing a rectangle,
-- labels, plain boxes, gold buttons and the "返回" button at the bottom of the screen, a world camera that shows the
-- design space, and resting the boot's screen beneath a world view.
local DemoUI = {}

DemoUI.GOLD = { r = 0.86, g = 0.66, b = 0.28 }
DemoUI.WHITE = { r = 1, g = 1, b = 1 }
DemoUI.INK = { r = 0.1, g = 0.12, b = 0.2 }
DemoUI.CLEAR = { r = 0, g = 0, b = 0, a = 0 }
DemoUI.CENTER = { x = 0.5, y = 0.5 }
DemoUI.UPPER_LEFT, DemoUI.MIDDLE_CENTER = 0, 4

local FOLLOW_SCREEN_SIZE = 1
local FIT_INSIDE = 1 -- the smaller of the width and height factors: the whole design space lies inside the window
local ZERO = { x = 0, y = 0 }
local ONE = { x = 1, y = 1 }
local BOTTOM = { x = 0.5, y = 0 }

-- A screen canvas that scales the design space to fit inside the window (narrow windows match its width, wide ones
-- its height), drawn above the canvases of lower order.
function DemoUI.Canvas(name, sortingOrder)
  local root = GameObject.New(name, RectTransform, Canvas, ScreenScaler, GraphicHitTester)
  root:GetComponent(Canvas).SortingOrder = sortingOrder or 20
  local scaler = root:GetComponent(ScreenScaler)
  scaler.Scaling, scaler.ReferenceResolution, scaler.Fit = FOLLOW_SCREEN_SIZE, { x = 720, y = 1280 }, FIT_INSIDE
  return root
end

-- Sizes an orthographic camera so that its view holds a world area of width x height units whatever the window's
-- shape, as the canvas holds the design space.
function DemoUI.FitCamera(camera, width, height)
  camera.OrthographicSize = math.max(height / 2, width / 2 / camera.Aspect)
end

-- The boot's canvas draws over every world view: its start background and, on wide windows, its side masks would
-- cover the world. It rests while a demo with a world view shows.
function DemoUI.RestBootScreen(resting)
  local boot = GameObject.Find('UIRoot', true)
  if boot ~= nil then boot:SetActive(not resting) end
end

-- Sizes and places a rectangle; anchors default to the parent's centre, the position to the anchor.
function DemoUI.Place(go, size, position, anchorMin, anchorMax, pivot)
  local rect = go.Transform
  rect.AnchorMin, rect.AnchorMax = anchorMin or DemoUI.CENTER, anchorMax or anchorMin or DemoUI.CENTER
  if pivot then rect.Pivot = pivot end
  rect.SizeDelta = size or ZERO
  rect.AnchoredPosition = position or ZERO
end

-- Stretches a rectangle over its parent.
function DemoUI.Fill(go) DemoUI.Place(go, ZERO, ZERO, ZERO, ONE) end

-- A label filling its parent, centred unless an alignment is given; `kind` picks another text component.
function DemoUI.Label(parent, text, size, color, alignment, kind)
  kind = kind or Text
  local go = GameObject.New('Text', parent.Transform, RectTransform, kind)
  DemoUI.Fill(go)
  local t = go:GetComponent(kind)
  t.Content, t.FontSize, t.Alignment, t.Color = text, size, alignment or DemoUI.MIDDLE_CENTER, color
  t.RaycastTarget = false
  return t
end

-- A plain coloured rectangle.
function DemoUI.Box(parent, name, size, position, color, pivot)
  local go = GameObject.New(name, parent.Transform, RectTransform, Image)
  DemoUI.Place(go, size, position, nil, nil, pivot)
  go:GetComponent(Image).Color = color
  return go
end

-- A full-screen background of one colour.
function DemoUI.Background(root, color)
  local go = GameObject.New('Background', root.Transform, RectTransform, Image)
  DemoUI.Fill(go)
  go:GetComponent(Image).Color = color or DemoUI.INK
  return go
end

-- A gold button with a white caption; returns the button and its caption.
function DemoUI.Button(parent, name, text, size, position, onClick, captionSize)
  local go = DemoUI.Box(parent, name, size, position, DemoUI.GOLD)
  local caption = DemoUI.Label(go, text, captionSize or 30, DemoUI.WHITE)
  local button = MyButton.Get(go)
  if onClick then button:AddClick(onClick) end
  return button, caption
end

-- A gold button placed from the bottom centre of a canvas.
function DemoUI.BottomButton(canvas, name, text, size, position, onClick, captionSize)
  local button, caption = DemoUI.Button(canvas, name, text, size, position, onClick, captionSize)
  local rect = button.GameObject.Transform
  rect.AnchorMin, rect.AnchorMax = BOTTOM, BOTTOM
  return button, caption
end

-- The "返回" button at the bottom centre of a canvas.
function DemoUI.BackButton(canvas, onClick)
  return DemoUI.BottomButton(canvas, 'BackButton', '返回', { x = 220, y = 76 }, { x = 0, y = 80 }, onClick)
end

return DemoUI

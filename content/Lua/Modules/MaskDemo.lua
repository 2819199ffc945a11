-- The masks demo: a vertical list inside a horizontal pager whose items each hold a particle effect over their
-- background and under their label, cut with the labels at the viewport's edges; a picture seen through a soft
-- mask with feathered edges; a tutorial highlight that darkens all but a circle or a rectangle over a button; a
-- slider driving a colour through a shader property controller; and a turning cube placed between two panels by
-- order nodes. The canvas draws through a camera of its own, one world unit to a pixel, so that effects and
-- the cube sort among the UI. Opened from a button of the first screen.
MaskDemo = {}

local UI = require('Modules/DemoUI')
local MIDDLE_CENTER = 4
local CLAMPED = 2
local GOLD = { r = 0.86, g = 0.66, b = 0.28 }
local WHITE = { r = 1, g = 1, b = 1 }
local CENTER = { x = 0.5, y = 0.5 }
local SPARK = { r = 1, g = 0.2, b = 0.8, a = 1 }
local PAGES, ROWS = 2, 12
-- How far one turn of the mouse wheel moves a list, in canvas units.
local WHEEL_STEP = 40
local ON_BEGIN_DRAG, ON_END_DRAG = 3, 5
local root, camera, guide, spin, settle

local function place(go, size, position, anchorMin, anchorMax, pivot)
  local rect = go.Transform
  rect.AnchorMin, rect.AnchorMax = anchorMin or CENTER, anchorMax or anchorMin or CENTER
  if pivot then rect.Pivot = pivot end
  rect.SizeDelta = size
  rect.AnchoredPosition = position or { x = 0, y = 0 }
end

local function node(parent, name, size, position, ...)
  local go = GameObject.New(name, parent.Transform, RectTransform, ...)
  place(go, size, position)
  return go
end

local function box(parent, name, size, position, color)
  local go = node(parent, name, size, position, Image)
  go:GetComponent(Image).Color = color
  return go
end

local function label(parent, text, size, color)
  local go = GameObject.New('Text', parent.Transform, RectTransform, Text)
  place(go, { x = 0, y = 0 }, nil, { x = 0, y = 0 }, { x = 1, y = 1 })
  local t = go:GetComponent(Text)
  t.Content, t.FontSize, t.Alignment, t.Color, t.RaycastTarget = text, size, MIDDLE_CENTER, color, false
  return t
end

local function button(parent, name, text, position, onClick)
  local go = box(parent, name, { x = 170, y = 70 }, position, GOLD)
  label(go, text, 28, WHITE)
  MyButton.Get(go):AddClick(onClick)
  return go
end

-- The camera sees the canvas's world with one unit to a pixel: it stands over the screen's centre.
local function makeCamera()
  Canvas.ForceUpdateCanvases()
  local centre = root.Transform.Position
  camera = GameObject.New('MaskDemoCamera')
  camera.Transform.Position = { x = centre.x, y = centre.y, z = -500 }
  local c = camera:AddComponent(Camera)
  c.Orthographic, c.OrthographicSize, c.Depth = true, centre.y, 5
  root:GetComponent(Canvas).RenderCamera = c
end

local function sparks(parent)
  local go = GameObject.New('Effect', parent.Transform)
  go.Transform.LocalPosition = { x = 170, y = 0, z = 0 }
  local emitter = go:AddComponent(ParticleEmitter)
  emitter.Shape, emitter.Radius = 1, 4
  emitter.StartSpeed, emitter.StartLifetime, emitter.StartSize = 150, 1.6, 16
  emitter.RatePerSecond = 24
  emitter.StartColor, emitter.EndColor = SPARK, { r = 1, g = 0.5, b = 0.9, a = 0.4 }
  go:AddComponent(ParticleRenderer).SharedMaterial = Material.New('UI/CustomShader', 'MaskDemoSpark')
  return go
end

local function item(rows, page, row)
  local go = node(rows, 'Item' .. row, { x = 520, y = 90 }, { x = 0, y = -50 - (row - 1) * 100 })
  go.Transform.AnchorMin, go.Transform.AnchorMax = { x = 0.5, y = 1 }, { x = 0.5, y = 1 }
  local shade = row % 2 == 0 and { r = 0.25, g = 0.3, b = 0.45 } or { r = 0.3, g = 0.26, b = 0.42 }
  box(go, 'Background', { x = 520, y = 90 }, nil, shade)
  local effect = sparks(go)
  local caption = node(go, 'Label', { x = 300, y = 60 }, { x = -90, y = 0 })
  label(caption, '第' .. page .. '页 条目 ' .. row, 30, WHITE)
  go:AddComponent(ScrollViewItemEffectLayered):SetConfig(effect, nil, nil)
end

-- The pager comes to rest on a page: a drag of a tenth of a page or more turns to the next page its way, a shorter
-- one goes back. Drags across the lists reach it too: a list hands on the drags it cannot scroll.
local function snapToPages(pager, scroll)
  local listener = EventTriggerListener.Get(pager)
  local from
  listener:Regist(ON_BEGIN_DRAG, function()
    if settle ~= nil then settle:Kill() end
    from = scroll.HorizontalNormalizedPosition
  end)
  listener:Regist(ON_END_DRAG, function()
    local now = scroll.HorizontalNormalizedPosition
    from = from or now
    local page = math.floor(from * (PAGES - 1) + 0.5)
    local moved = (now - from) * (PAGES - 1)
    if moved >= 0.1 then page = page + 1 elseif moved <= -0.1 then page = page - 1 end
    page = math.max(0, math.min(PAGES - 1, page))
    settle = TweenLuaHelper.To(now, page / (PAGES - 1), 0.25, function(v)
      if not IsNull(pager) then scroll.HorizontalNormalizedPosition = v end
    end)
    LoggerHelper.Log('MaskDemo: page ' .. (page + 1))
  end)
end

local function makeLists()
  local pager = box(root, 'Pager', { x = 640, y = 400 }, { x = 0, y = 300 }, { r = 0.18, g = 0.2, b = 0.28 })
  pager:AddComponent(RectangleMask)
  local pages = node(pager, 'Pages', { x = 640 * PAGES, y = 400 }, { x = -320, y = 0 })
  pages.Transform.Pivot = { x = 0, y = 0.5 }
  local scroll = pager:AddComponent(ScrollRect)
  scroll.Content, scroll.Horizontal, scroll.Vertical, scroll.Movement = pages.Transform, true, false, CLAMPED
  scroll.Inertia = false
  snapToPages(pager, scroll)
  for p = 1, PAGES do
    local page = node(pages, 'Page' .. p, { x = 640, y = 400 }, { x = 320 - 640 * PAGES / 2 + (p - 1) * 640, y = 0 })
    local list = box(page, 'List', { x = 560, y = 360 }, nil, { r = 0.08, g = 0.08, b = 0.12 })
    list:AddComponent(RectangleMask)
    local rows = node(list, 'Rows', { x = 540, y = ROWS * 100 }, nil)
    place(rows, { x = 540, y = ROWS * 100 }, { x = 0, y = 0 }, { x = 0.5, y = 1 }, { x = 0.5, y = 1 }, { x = 0.5, y = 1 })
    local listScroll = list:AddComponent(ScrollRect)
    listScroll.Content, listScroll.Horizontal, listScroll.Vertical, listScroll.Movement = rows.Transform, false, true, CLAMPED
    listScroll.ScrollSensitivity = WHEEL_STEP
    for r = 1, ROWS do item(rows, p, r) end
  end
end

-- A mask texture whose alpha falls to 0 over its outer quarter on every side.
local function featherTexture(w, h)
  local bytes = {}
  local edge = w / 4
  for y = 0, h - 1 do
    for x = 0, w - 1 do
      local d = math.min(x + 0.5, w - x - 0.5, (y + 0.5) * w / h, (h - y - 0.5) * w / h)
      local a = math.floor(math.min(1, d / edge) * 255)
      bytes[#bytes + 1] = string.char(255, 255, 255, a)
    end
  end
  return Texture.New(w, h, table.concat(bytes), 'MaskDemoFeather')
end

local function makeSoftMask()
  local frame = node(root, 'SoftFrame', { x = 360, y = 160 }, { x = 0, y = -20 })
  frame:SetActive(false)
  box(frame, 'Picture', { x = 360, y = 160 }, nil, { r = 1, g = 0.85, b = 0.1 })
  local mask = frame:AddComponent(UISoftMask)
  mask.maskTexture, mask.softness, mask.cutoff = featherTexture(64, 32), 1, 1
  frame:SetActive(true)
end

local function makeGuide()
  local overlayCanvas = UI.Canvas('MaskDemoGuide', 45)
  overlayCanvas:SetActive(false)
  local overlay = box(overlayCanvas, 'Overlay', { x = 0, y = 0 }, nil, { r = 0, g = 0, b = 0, a = 0.78 })
  place(overlay, { x = 0, y = 0 }, nil, { x = 0, y = 0 }, { x = 1, y = 1 })
  overlay:GetComponent(Image).RaycastTarget = false
  guide = overlay:AddComponent(GuideHighLight)
  guide.childObject = node(overlayCanvas, 'HoleTarget', { x = 10, y = 10 }, nil)
  guide.rectMaterial = Material.New('UI/GuideHighLightSquare', 'MaskDemoSquareHole')
  guide.circleMaterial = Material.New('UI/GuideHighLightCircle', 'MaskDemoCircleHole')
  guide:SetTargetAnchorPosAndSize(4, 0, -200, 180, 80)
  local function show(kind)
    overlayCanvas:SetActive(true)
    Canvas.ForceUpdateCanvases()
    guide:ShowHighLightArea(kind)
  end
  button(root, 'GuideButton', '引导', { x = -220, y = -200 }, function()
    if overlayCanvas.ActiveSelf then overlayCanvas:SetActive(false) else show(-1) end
  end)
  button(root, 'SquareButton', '矩形', { x = 0, y = -200 }, function() show(0) end)
  button(root, 'CircleButton', '圆形', { x = 220, y = -200 }, function() show(1) end)
  guide.highLightType = GuideHighLight_HighLightType.Circle
  return overlayCanvas
end

local function face(model, name, position, euler, shade)
  local go = GameObject.New(name, model.Transform)
  go.Transform.LocalPosition, go.Transform.LocalEulerAngles = position, euler
  go.Transform.LocalScale = { x = 120, y = 120, z = 1 }
  local sprite = go:AddComponent(WorldMesh)
  sprite.SharedMaterial = Material.New('UI/CustomShader', 'MaskDemoFace' .. name)
  -- The cube's shading lives in its faces' materials; the controller tints them all alike, so it lies in the
  -- main texture: a plain texel of the face's shade.
  sprite.SharedMaterial.MainTexture = Texture.New(1, 1, string.char(shade, shade, shade, 255), 'MaskDemoShade' .. name)
  go:AddComponent(CustomerSortingOrder).SetOrderInLayer = 5
end

local function setColour(controller, v)
  controller:SetColorValue('_Color', { r = 0.2 + 0.8 * v, g = 0.55 + 0.2 * v, b = 1 - 0.85 * v, a = 1 })
end

local function makeModel()
  box(root, 'PanelUnder', { x = 280, y = 200 }, { x = -110, y = -410 }, { r = 0.2, g = 0.5, b = 0.3 })
  local model = GameObject.New('Model', root.Transform)
  model.Transform.LocalPosition = { x = 0, y = -410, z = 0 }
  local half = 60
  face(model, 'Front', { x = 0, y = 0, z = -half }, { x = 0, y = 0, z = 0 }, 255)
  face(model, 'Back', { x = 0, y = 0, z = half }, { x = 0, y = 0, z = 0 }, 150)
  face(model, 'Left', { x = -half, y = 0, z = 0 }, { x = 0, y = 90, z = 0 }, 200)
  face(model, 'Right', { x = half, y = 0, z = 0 }, { x = 0, y = 90, z = 0 }, 200)
  face(model, 'Top', { x = 0, y = half, z = 0 }, { x = 90, y = 0, z = 0 }, 235)
  face(model, 'Bottom', { x = 0, y = -half, z = 0 }, { x = 90, y = 0, z = 0 }, 120)
  local over = box(root, 'PanelOver', { x = 280, y = 200 }, { x = 110, y = -410 }, { r = 0.55, g = 0.32, b = 0.2 })
  over:AddComponent(CustomerSortingOrder).SetOrderInLayer = 10
  spin = TweenLuaHelper.To(0, 360, 6, function(a)
    if IsNull(model) then return end
    model.Transform.LocalEulerAngles = { x = 25, y = a, z = 0 }
  end)
  spin:SetCycles(-1)

  local controller = model:AddComponent(ShaderPropertyController)
  local slider = box(root, 'ColourSlider', { x = 420, y = 24 }, { x = 0, y = -570 }, { r = 0.35, g = 0.35, b = 0.4 })
  local fill = box(slider, 'Fill', { x = 0, y = 0 }, nil, { r = 0.7, g = 0.7, b = 0.75 })
  place(fill, { x = 0, y = 0 }, nil, { x = 0, y = 0 }, { x = 1, y = 1 })
  local handle = box(slider, 'Handle', { x = 44, y = 44 }, nil, GOLD)
  local s = slider:AddComponent(Slider)
  s.FillRect, s.HandleRect = fill.Transform, handle.Transform
  s.MinValue, s.MaxValue = 0, 1
  s.Value = 0.5
  SliderValueEvent.Get(slider):AddClick(function(v) setColour(controller, v) end)
  setColour(controller, 0.5)
end

local function makeTitle()
  box(root, 'Background', { x = 0, y = 0 }, nil, { r = 0.12, g = 0.13, b = 0.16 })
  place(root.Transform:Find('Background').GameObject, { x = 0, y = 0 }, nil, { x = 0, y = 0 }, { x = 1, y = 1 })
  local title = node(root, 'Title', { x = 360, y = 70 }, { x = 60, y = 590 })
  label(title, '遮罩演示', 40, GOLD)
  button(root, 'BackButton', '返回', { x = -250, y = 590 }, function() MaskDemo.Hide() end)
end

function MaskDemo.Show()
  if root ~= nil and not IsNull(root) then return end
  if FirstScreen then FirstScreen.Hide() end
  UI.RestBootScreen(true)
  root = UI.Canvas('MaskDemo', 0)
  makeCamera()
  makeTitle()
  makeLists()
  makeSoftMask()
  MaskDemo.guide = makeGuide()
  makeModel()
  LoggerHelper.Log('MaskDemo: shown')
end

function MaskDemo.Hide()
  if spin ~= nil then spin:Kill() end
  if settle ~= nil then settle:Kill() end
  spin, settle = nil, nil
  for _, go in ipairs({ root, camera, MaskDemo.guide }) do
    if go ~= nil and not IsNull(go) then GameObject.Destroy(go) end
  end
  root, camera, MaskDemo.guide, guide = nil, nil, nil, nil
  UI.RestBootScreen(false)
  if FirstScreen then FirstScreen.Show() end
end

return MaskDemo

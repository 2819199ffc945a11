-- The effects demo: sparks from a particle emitter, a trail behind an orbiting object and a line linking two
-- moving objects, seen through a camera of its own. Opened from a button of the first screen.
EffectsDemo = {}

local MIDDLE_CENTER = 4
local UI_LAYER = 5
local root, overlay, orbit, backdrop

local function at(name, parent, x, y, z)
  local go = GameObject.New(name, parent.Transform)
  go.Transform.Position = { x = x, y = y, z = z }
  return go
end

local function makeCamera()
  local go = at('EffectsCamera', root, 0, 0, -10)
  local camera = go:AddComponent(Camera)
  camera.Orthographic, camera.OrthographicSize = true, 6.4
  camera.CullingMask = bit.bnot(bit.lshift(1, UI_LAYER))
end

local function makeSparks()
  local go = at('Sparks', root, 0, 3, 0)
  local emitter = go:AddComponent(ParticleEmitter)
  emitter.StartSpeed, emitter.StartLifetime, emitter.StartSize = 3, 1.2, 0.3
  emitter.RatePerSecond, emitter.ConeAngle = 40, 35
  emitter.StartColor, emitter.EndColor = { r = 1, g = 0.8, b = 0.2, a = 1 }, { r = 1, g = 0.2, b = 0, a = 0 }
  go:AddComponent(ParticleRenderer)
end

-- An object going round a centre, its position moved by a looping tween; the trail follows it.
local function makeOrbit()
  local go = at('Orbiter', root, 2, 0, 0)
  local trail = go:AddComponent(WorldTrail)
  trail.Time, trail.StartWidth, trail.EndWidth = 1, 0.4, 0
  trail.StartColor, trail.EndColor = { r = 0.3, g = 0.8, b = 1, a = 1 }, { r = 0.3, g = 0.8, b = 1, a = 0 }
  orbit = TweenLuaHelper.To(0, 2 * math.pi, 2, function(a)
    if IsNull(go) then return end
    go.Transform.Position = { x = 2 * math.cos(a), y = 2 * math.sin(a), z = 0 }
  end)
  orbit:SetCycles(-1)
end

local function makeLink()
  local a = at('LinkA', root, -2.5, -3.5, 0)
  local b = at('LinkB', root, 2.5, -3.5, 0)
  local line = at('Link', root, 0, 0, 0):AddComponent(WorldLine)
  line.StartWidth, line.EndWidth = 0.15, 0.15
  line.StartColor, line.EndColor = { r = 0.6, g = 1, b = 0.4, a = 1 }, { r = 0.6, g = 1, b = 0.4, a = 1 }
  line.PointCount = 2
  line:SetPoint(0, a.Transform.Position)
  line:SetPoint(1, b.Transform.Position)
end

local function makeBackButton()
  overlay = GameObject.New('EffectsOverlay', RectTransform, Canvas, ScreenScaler, GraphicHitTester)
  overlay:GetComponent(Canvas).SortingOrder = 30
  local scaler = overlay:GetComponent(ScreenScaler)
  scaler.Scaling, scaler.ReferenceResolution, scaler.WidthOrHeightBlend = 1, { x = 720, y = 1280 }, 1
  local go = GameObject.New('BackButton', overlay.Transform, RectTransform, Image)
  local rect = go.Transform
  rect.AnchorMin, rect.AnchorMax = { x = 0.5, y = 0 }, { x = 0.5, y = 0 }
  rect.SizeDelta, rect.AnchoredPosition = { x = 220, y = 76 }, { x = 0, y = 80 }
  go:GetComponent(Image).Color = { r = 0.86, g = 0.66, b = 0.28 }
  local caption = GameObject.New('Text', go.Transform, RectTransform, Text)
  caption.Transform.AnchorMin, caption.Transform.AnchorMax = { x = 0, y = 0 }, { x = 1, y = 1 }
  caption.Transform.SizeDelta = { x = 0, y = 0 }
  local t = caption:GetComponent(Text)
  t.Content, t.FontSize, t.Alignment, t.Color, t.RaycastTarget = '返回', 30, MIDDLE_CENTER, { r = 1, g = 1, b = 1 }, false
  MyButton.Get(go):AddClick(function() EffectsDemo.Hide() end)
end

function EffectsDemo.Show()
  if root ~= nil and not IsNull(root) then return end
  if FirstScreen then FirstScreen.Hide() end
  backdrop = GameObject.Find('StartBGPanel')
  if backdrop ~= nil then backdrop:SetActive(false) end
  root = GameObject.New('EffectsDemo')
  makeCamera()
  makeSparks()
  makeOrbit()
  makeLink()
  makeBackButton()
  LoggerHelper.Log('EffectsDemo: shown')
end

function EffectsDemo.Hide()
  if orbit ~= nil then orbit:Kill() end
  orbit = nil
  for _, go in ipairs({ root, overlay }) do
    if go ~= nil and not IsNull(go) then GameObject.Destroy(go) end
  end
  root, overlay = nil, nil
  if backdrop ~= nil and not IsNull(backdrop) then backdrop:SetActive(true) end
  backdrop = nil
  if FirstScreen then FirstScreen.Show() end
end

return EffectsDemo

-- The effects demo, seen through a camera of its own: an explosion played from an 8 x 8 sheet, sparks from a
-- generator fired again every few seconds, a trail behind an orbiting object (buttons speed it up, slow it down
-- and reset it), a line through three moving objects, and the character: walking in the world and idling on a
-- UI panel, where buttons play an attack queued back to idle (a label counts the completions), swap its skin
-- and fade it. Opened from a button of the first screen.
EffectsDemo = {}

local MIDDLE_CENTER = 4
local UI_LAYER = 5
local UI = require('Modules/DemoUI')
local EFFECTS = 'ArtResources/Effects/'
local CHARACTER = 'ArtResources/Characters/hero.asset'
local SPARKS_EVERY = 2.5
local WALK_PERIOD = 8
local root, overlay, orbit, clock
local trail, sparks, walker, portrait, completionsLabel
local linked = {}
local completions, skinIndex, faded, lastSparks = 0, 1, false, 0
local SKINS = { 'knight', 'rogue' }

local function at(name, parent, x, y, z)
  local go = GameObject.New(name, parent.Transform)
  go.Transform.Position = { x = x, y = y, z = z }
  return go
end

-- An effect template of the effects bundle, made under the demo's root at (x, y).
local function effect(file, name, x, y)
  local made
  ResourcesMgr.Instance:LoadAssetSyncLua(EFFECTS .. file, function(template)
    if template == nil then
      LoggerHelper.LogError('EffectsDemo: the effect template ' .. file .. ' could not be loaded')
      return
    end
    made = GameObject.Instantiate(template)
    made.Name = name
    made.Transform:SetParent(root.Transform, false)
    made.Transform.Position = { x = x, y = y, z = 0 }
  end)
  return made
end

local function makeCamera()
  local go = at('EffectsCamera', root, 0, 0, -10)
  local camera = go:AddComponent(Camera)
  camera.Orthographic = true
  camera.CullingMask = bit.bnot(bit.lshift(1, UI_LAYER))
  -- A world unit is 100 units of the design space, at every window shape.
  UI.FitCamera(camera, 7.2, 12.8)
end

-- An object going round a centre, its position moved by a looping tween; the trail template follows it.
local function makeOrbit()
  local go = effect('Trail.prefab', 'Orbiter', 1.3, 1.8)
  if go == nil then return end
  trail = go:GetComponent(TrailController)
  orbit = TweenLuaHelper.To(0, 2 * math.pi, 2, function(a)
    if IsNull(go) then return end
    go.Transform.Position = { x = 1.3 * math.cos(a), y = 1.8 + 1.3 * math.sin(a), z = 0 }
  end)
  orbit:SetCycles(-1)
end

-- Three objects moving up and down out of step, linked in order by one line.
local function makeLink()
  local line = at('Link', root, 0, 0, 0)
  local drawn = line:AddComponent(WorldLine)
  drawn.StartWidth, drawn.EndWidth = 0.15, 0.15
  drawn.StartColor, drawn.EndColor = { r = 0.6, g = 1, b = 0.4, a = 1 }, { r = 0.6, g = 1, b = 0.4, a = 1 }
  local linker = line:AddComponent(LineLinker)
  for i, x in ipairs({ -2.5, 0, 2.5 }) do
    linked[i] = at('Linked' .. i, root, x, -0.4, 0)
    linker:AddTarget(linked[i].Transform)
  end
end

local function moveLinked(t)
  for i, go in ipairs(linked) do
    if not IsNull(go) then
      local p = go.Transform.Position
      go.Transform.Position = { x = p.x, y = -0.4 + 0.5 * math.sin(2 * t + i * 2.1), z = 0 }
    end
  end
end

-- The character walking to and fro below the line, facing the way it goes.
local function makeWalker(asset)
  walker = at('Walker', root, 0, -3.2, 0)
  walker:SetActive(false)
  local skeleton = walker:AddComponent(WorldSkeleton)
  skeleton.Asset, skeleton.InitialSkin, skeleton.AnimationName = asset, 'knight', 'walk'
  walker:AddComponent(SkeletonController)
  walker:SetActive(true)
end

local function moveWalker(t)
  if walker == nil or IsNull(walker) then return end
  local w = 2 * math.pi / WALK_PERIOD
  walker.Transform.Position = { x = 2.3 * math.sin(w * t), y = -3.2, z = 0 }
  local facing = math.cos(w * t) >= 0 and 1 or -1
  walker.Transform.LocalScale = { x = 0.85 * facing, y = 0.85, z = 1 }
end

local function tick(t)
  moveLinked(t)
  moveWalker(t)
  -- The generator spawns its sparks once per enable and reuses them the next time.
  local round = math.floor(t / SPARKS_EVERY)
  if round ~= lastSparks and sparks ~= nil and not IsNull(sparks) then
    lastSparks = round
    sparks:SetActive(false)
    sparks:SetActive(true)
  end
end

local function label(parent, name, content, size, color)
  local go = GameObject.New(name, parent.Transform, RectTransform, Text)
  local t = go:GetComponent(Text)
  t.Content, t.FontSize, t.Alignment, t.Color, t.RaycastTarget = content, size, MIDDLE_CENTER, color, false
  return go, t
end

local function button(name, caption, x, y, onClick)
  UI.BottomButton(overlay, name, caption, { x = 210, y = 70 }, { x = x, y = y }, onClick, 28)
end

-- The UI panel on the left with the character idling on it and the count of attacks completed below it.
local function makePanel(asset)
  local panel = GameObject.New('CharacterPanel', overlay.Transform, RectTransform, Image)
  local rect = panel.Transform
  rect.SizeDelta, rect.AnchoredPosition = { x = 220, y = 300 }, { x = -235, y = 180 }
  panel:GetComponent(Image).Color = { r = 0.16, g = 0.2, b = 0.3 }

  local go = GameObject.New('Portrait', panel.Transform, RectTransform)
  go.Transform.AnchoredPosition = { x = 0, y = -105 }
  go:SetActive(false)
  local graphic = go:AddComponent(UISkeleton)
  graphic.Asset, graphic.InitialSkin, graphic.StartingAnimation = asset, SKINS[skinIndex], 'idle'
  graphic.PixelsPerUnit, graphic.RaycastTarget = 95, false
  portrait = go:AddComponent(SkeletonController)
  go:SetActive(true)

  local count
  count, completionsLabel = label(panel, 'Completions', '攻击完成: 0', 24, { r = 1, g = 1, b = 1 })
  count.Transform.AnchoredPosition, count.Transform.SizeDelta = { x = 0, y = -130 }, { x = 220, y = 36 }
end

local function attack()
  portrait:SetAnimation(0, 'attack', false, false, function()
    completions = completions + 1
    if completionsLabel ~= nil and not IsNull(completionsLabel) then
      completionsLabel.Content = '攻击完成: ' .. completions
    end
  end)
  portrait:AddAnimation(0, 'idle', true, 0, nil)
end

local function swapSkin()
  skinIndex = skinIndex % #SKINS + 1
  portrait:SetSkin(SKINS[skinIndex])
end

local function fade()
  faded = not faded
  if faded then portrait:PlayAlphaMotion(1, 0.25, 0.6) else portrait:PlayAlphaMotion(0.25, 1, 0.6) end
end

local function makeOverlay()
  overlay = UI.Canvas('EffectsOverlay', 30)
  button('TrailFasterButton', '拖尾×2', -230, 290, function() if trail then trail:SetSpeed(2) end end)
  button('TrailSlowerButton', '拖尾×0.5', 0, 290, function() if trail then trail:SetSpeed(0.5) end end)
  button('TrailResetButton', '拖尾复原', 230, 290, function() if trail then trail:ResetSpeed() end end)
  button('AttackButton', '攻击', -230, 190, attack)
  button('SkinButton', '换装', 0, 190, swapSkin)
  button('FadeButton', '淡入淡出', 230, 190, fade)
  button('BackButton', '返回', 0, 80, function() EffectsDemo.Hide() end)
end

local function loadCharacter()
  local asset
  ResourcesMgr.Instance:LoadAssetSyncLua(CHARACTER, function(loaded) asset = loaded end)
  if asset == nil then LoggerHelper.LogError('EffectsDemo: the character ' .. CHARACTER .. ' could not be loaded') end
  return asset
end

function EffectsDemo.Show()
  if root ~= nil and not IsNull(root) then return end
  if FirstScreen then FirstScreen.Hide() end
  UI.RestBootScreen(true)
  completions, skinIndex, faded, lastSparks = 0, 1, false, 0
  root = GameObject.New('EffectsDemo')
  makeCamera()
  effect('Explosion.prefab', 'Explosion', -1.9, 4.6)
  sparks = effect('SparkGenerator.prefab', 'Sparks', 1.9, 4.6)
  makeOrbit()
  makeLink()
  makeOverlay()
  local character = loadCharacter()
  if character ~= nil then
    makeWalker(character)
    makePanel(character)
  end
  clock = TweenLuaHelper.To(0, 3600, 3600, tick)
  clock:SetEasing(Ease.Linear)
  LoggerHelper.Log('EffectsDemo: shown')
end

function EffectsDemo.Hide()
  if orbit ~= nil then orbit:Kill() end
  if clock ~= nil then clock:Kill() end
  orbit, clock = nil, nil
  for _, go in ipairs({ root, overlay }) do
    if go ~= nil and not IsNull(go) then GameObject.Destroy(go) end
  end
  root, overlay, trail, sparks, walker, portrait, completionsLabel = nil, nil, nil, nil, nil, nil, nil
  linked = {}
  UI.RestBootScreen(false)
  if FirstScreen then FirstScreen.Show() end
end

return EffectsDemo

-- The battle demo: a ground map with a grid, walls and roofs, round units walking between random points, the
-- camera following the player's unit inside the map, name labels over the units, and units under roofs drawn
-- faintly through them. A click on the ground walks the player's unit there. Opened from the first screen.
BattleDemo = {}

local MAP_W, MAP_H = 1920, 1080          -- map pixels, 100 to a world unit, rows toward -z
local CELL = 32                          -- occlusion cells in map pixels
local PER_ROW = math.floor(MAP_W / CELL)
local ROWS = math.ceil(MAP_H / CELL)
local SIZE = 3.6                         -- the camera's orthographic size
local HIGHT = 10                         -- the camera's height over the map
local SPEED = 1.6                        -- walking speed, units per second
local UNIT_LAYER, UI_LAYER = 12, 5
local MIDDLE_CENTER = 4
local DOWN = { x = 90, y = 0, z = 0 }    -- lying on the map, seen from above

local root, hud, overlay, camera, player, backdrop
local textures = {}

local function texture(name)
  if textures[name] == nil then
    textures[name] = ResourcesMgr.Instance:LoadResources('Battle/' .. name, Texture)
  end
  return textures[name]
end

-- A picture lying on the map: centre (x, z) at height y, size w by h units.
local function flat(name, art, x, y, z, w, h, order)
  local go = GameObject.New(name, root.Transform)
  go.Transform.Position = { x = x, y = y, z = z }
  go.Transform.EulerAngles = DOWN
  local sprite = go:AddComponent(WorldSprite)
  sprite.Sprite = Sprite.Create(texture(art))
  local size = sprite.Sprite.Size
  go.Transform.LocalScale = { x = w / size.x, y = h / size.y, z = 1 }
  sprite.SortingOrder = order or 0
  return go
end

-- Walks a unit from where it stands to (x, z) at SPEED, then calls arrived. This small walk is the demo's
-- whole movement until units follow navigation paths.
local walks = {}

local function walkTo(unit, x, z, arrived)
  local from = unit.Transform.Position
  local dx, dz = x - from.x, z - from.z
  local duration = math.max(math.sqrt(dx * dx + dz * dz) / SPEED, 0.05)
  local done = false
  local token = {}
  walks[unit] = token
  TweenLuaHelper.To(0, 1, duration, function(t)
    if done or walks[unit] ~= token or IsNull(unit) then return end
    unit.Transform.Position = { x = from.x + dx * t, y = from.y, z = from.z + dz * t }
    if t >= 1 then
      done = true
      if arrived then arrived() end
    end
  end)
end

local function wander(unit)
  walkTo(unit, 0.6 + math.random() * (MAP_W / 100 - 1.2), -0.6 - math.random() * (MAP_H / 100 - 1.2), function() wander(unit) end)
end

local unitMaterials = {}

local function unitMaterial(art)
  if unitMaterials[art] == nil then
    local m = Material.New('Taveth/Unit', art)
    m.MainTexture = texture(art)
    unitMaterials[art] = m
  end
  return unitMaterials[art]
end

-- A unit: a textured quad on the map under a root that selects its occlusion cell, with a name label.
local function unit(name, art, x, z)
  local go = GameObject.New(name, root.Transform)
  go.Layer = UNIT_LAYER
  go.Transform.Position = { x = x, y = 0.3, z = z }
  local body = GameObject.New('Body', go.Transform)
  body.Layer = UNIT_LAYER
  body.Transform.EulerAngles = DOWN
  body.Transform.LocalScale = { x = 0.6, y = 0.6, z = 1 }
  body:AddComponent(WorldMesh).SharedMaterial = unitMaterial(art)
  go:AddComponent(PlayerCast)

  local label = GameObject.New('Label_' .. name, hud.Transform, RectTransform, Text)
  label.Layer = UI_LAYER
  label.Transform.SizeDelta = { x = 160, y = 36 }
  local text = label:GetComponent(Text)
  text.Content, text.FontSize, text.Alignment, text.Color = name, 24, MIDDLE_CENTER, { r = 1, g = 1, b = 1 }
  text.RaycastTarget = false
  label:AddComponent(HUDFollow):SetTarget(go.Transform, 0.42)
  return go
end

-- Roofs and the cells they cover: a unit on those cells is drawn through the roof.
local roofs = {
  { 2.2, -4.8, 2.4, 1.6 },
  { 10.0, -6.0, 3.2, 2.4 },
  { 15.5, -3.0, 2.8, 2.0 },
}
local walls = {
  { 6.0, -2.0, 4.0, 0.25 }, { 8.0, -3.4, 0.25, 3.0 }, { 12.5, -8.5, 5.0, 0.25 }, { 4.0, -8.0, 0.25, 3.5 },
}

local function occlusionGrid()
  local grid = {}
  for i = 1, PER_ROW * ROWS do grid[i] = 0 end
  for _, r in ipairs(roofs) do
    local x0, x1 = r[1] - r[3] / 2, r[1] + r[3] / 2
    local z0, z1 = r[2] - r[4] / 2, r[2] + r[4] / 2
    for row = math.floor(-z1 * 100 / CELL), math.floor(-z0 * 100 / CELL) do
      for column = math.floor(x0 * 100 / CELL), math.floor(x1 * 100 / CELL) do
        local id = column + (row - 1) * PER_ROW
        if id >= 0 and id < #grid then grid[id + 1] = 1 end
      end
    end
  end
  return grid
end

local function makeCamera()
  local go = GameObject.New('BattleCamera', root.Transform)
  go.Tag = 'MainCamera'
  go.Transform.EulerAngles = DOWN
  camera = go:AddComponent(Camera)
  camera.Orthographic, camera.OrthographicSize = true, SIZE
  camera.CullingMask = bit.bnot(bit.lshift(1, UI_LAYER))
  local follow = go:AddComponent(CameraFollow)
  follow.Hight, follow.mainCamera = HIGHT, camera
  return follow
end

-- The labels' canvas renders through a camera of its own, drawn after the map's.
local function makeHud()
  local go = GameObject.New('HudCamera', root.Transform)
  local uiCamera = go:AddComponent(Camera)
  uiCamera.CullingMask, uiCamera.Depth = bit.lshift(1, UI_LAYER), 1
  hud = GameObject.New('BattleHud', root.Transform, RectTransform, Canvas, GraphicHitTester)
  hud.Layer = UI_LAYER
  hud:GetComponent(Canvas).RenderCamera = uiCamera
  HUDFollow.mRect, HUDFollow.mUICamera, HUDFollow.mainCamera = hud.Transform, uiCamera, camera

  -- Clicks on the ground walk the player there.
  local ground = GameObject.New('GroundClicks', hud.Transform, RectTransform, Image)
  ground.Layer = UI_LAYER
  local rect = ground.Transform
  rect.AnchorMin, rect.AnchorMax, rect.SizeDelta = { x = 0, y = 0 }, { x = 1, y = 1 }, { x = 0, y = 0 }
  ground:GetComponent(Image).Color = { r = 0, g = 0, b = 0, a = 0 }
  EventTriggerListener.Get(ground):Regist(0, function(_, data)
    local p = camera:ScreenToWorldPoint({ x = data.Position.x, y = data.Position.y, z = HIGHT - 0.3 })
    walkTo(player, p.x, p.z)
    LoggerHelper.Log(string.format('BattleDemo: walk to %.2f %.2f', p.x, p.z))
  end)
end

local function makeBackButton()
  overlay = GameObject.New('BattleOverlay', RectTransform, Canvas, ScreenScaler, GraphicHitTester)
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
  MyButton.Get(go):AddClick(function() BattleDemo.Hide() end)
end

function BattleDemo.Show()
  if root ~= nil and not IsNull(root) then return end
  if FirstScreen then FirstScreen.Hide() end
  -- The boot's start background covers the whole screen above the world: it rests while the battle shows.
  backdrop = GameObject.Find('StartBGPanel')
  if backdrop ~= nil then backdrop:SetActive(false) end
  math.randomseed(18)
  root = GameObject.New('BattleDemo')
  local follow = makeCamera()
  makeHud()
  makeBackButton()

  flat('Ground', 'ground', MAP_W / 200, 0, -MAP_H / 200, MAP_W / 100, MAP_H / 100, -10)
  for i, w in ipairs(walls) do flat('Wall' .. i, 'wall', w[1], 0.2, w[2], w[3], w[4], 0) end
  for i, r in ipairs(roofs) do flat('Roof' .. i, 'roof', r[1], 1.5, r[2], r[3], r[4], 0) end

  PlayerCast.AlphaType = 0
  PlayerCast.SetCastData(occlusionGrid(), PER_ROW, CELL, CELL)

  player = unit('玩家', 'unit_player', 1.2, -1.5)
  unit('守卫', 'unit_violet', 2.2, -4.8)
  local walkers = { { '赤狐', 'unit_red' }, { '金鹰', 'unit_gold' }, { '紫鸢', 'unit_violet' }, { '青狼', 'unit_red' } }
  for i, w in ipairs(walkers) do wander(unit(w[1], w[2], 3 + i * 3, -2 - (i % 3) * 3)) end

  follow:StartFollow(MAP_W, MAP_H, SIZE)
  follow:FollowTarget(player.Transform)
  LoggerHelper.Log('BattleDemo: shown')
end

function BattleDemo.Hide()
  for _, go in ipairs({ root, overlay }) do
    if go ~= nil and not IsNull(go) then GameObject.Destroy(go) end
  end
  root, overlay, hud, camera, player = nil, nil, nil, nil, nil
  walks = {}
  HUDFollow.mRect, HUDFollow.mUICamera, HUDFollow.mainCamera = nil, nil, nil
  PlayerCast.SetCastData(nil, PER_ROW, CELL, CELL)
  if backdrop ~= nil and not IsNull(backdrop) then backdrop:SetActive(true) end
  backdrop = nil
  if FirstScreen then FirstScreen.Show() end
end

return BattleDemo

-- The battle demo: a ground map with a grid, walls and roofs, round units walking between random points over
-- the map's walkable grid, the camera following the player's unit inside the map, trigger zones lit while
-- occupied, name labels over the units, and units under roofs drawn faintly through them. The on-screen stick
-- steers the player's unit and a click on the ground walks it there. Opened from the first screen.
BattleDemo = {}

local UI = require('Modules/DemoUI')
local MAP_W, MAP_H = 1920, 1080          -- map pixels, 100 to a world unit, rows toward -z
local CELL = 32                          -- occlusion cells in map pixels
local PER_ROW = math.floor(MAP_W / CELL)
local ROWS = math.ceil(MAP_H / CELL)
local SIZE = 3.6                         -- the camera's orthographic size
local HIGHT = 10                         -- the camera's height over the map
local SPEED = 1.6                        -- walking speed, units per second
local UNIT_LAYER, PLAYER_LAYER, UI_LAYER = 12, 16, 5
local MIDDLE_CENTER = 4
local DOWN = { x = 90, y = 0, z = 0 }    -- lying on the map, seen from above

local root, hud, overlay, camera, player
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

-- The walkable grid: 0.2-unit cells over the whole map, the walls and a unit's reach around them blocked.
local NAV_CELL = 0.2
local NAV_MARGIN = 0.25
local UNIT_Y = 0.3

local walls = {
  { 6.0, -2.0, 4.0, 0.25 }, { 8.0, -3.4, 0.25, 3.0 }, { 12.5, -8.5, 5.0, 0.25 }, { 4.0, -8.0, 0.25, 3.5 },
}

local function walkableRows()
  local columns, rows = math.floor(MAP_W / 100 / NAV_CELL + 0.5), math.floor(MAP_H / 100 / NAV_CELL + 0.5)
  local lines = {}
  for i = 0, rows - 1 do
    local cells = {}
    local z1, z0 = -i * NAV_CELL, -(i + 1) * NAV_CELL
    for c = 0, columns - 1 do
      local x0, x1 = c * NAV_CELL, (c + 1) * NAV_CELL
      local blocked = false
      for _, w in ipairs(walls) do
        local hw, hh = w[3] / 2 + NAV_MARGIN, w[4] / 2 + NAV_MARGIN
        if x1 > w[1] - hw and x0 < w[1] + hw and z1 > w[2] - hh and z0 < w[2] + hh then blocked = true break end
      end
      cells[#cells + 1] = blocked and '#' or '.'
    end
    lines[#lines + 1] = table.concat(cells)
  end
  return lines
end

local function makeNavigation()
  local go = GameObject.New('WalkableGrid', root.Transform)
  go:SetActive(false)
  local grid = go:AddComponent(WalkableGrid)
  grid.Rows, grid.CellSize, grid.TopLeft, grid.Height = walkableRows(), NAV_CELL, { x = 0, y = 0 }, UNIT_Y
  go:SetActive(true)
end

-- Walks a unit over the grid to (x, z); arrived is called at the end of the walk. False when no way was found.
local function walkTo(unit, x, z, arrived)
  local controller = unit:GetComponent(PlayerController)
  controller:StopMove()
  if controller:CaculatePath(x, UNIT_Y, z, 0) == nil then return false end
  controller.onLuaComplete = arrived
  controller:Move()
  return true
end

local function onWall(x, z)
  for _, w in ipairs(walls) do
    if math.abs(x - w[1]) < w[3] / 2 + NAV_MARGIN and math.abs(z - w[2]) < w[4] / 2 + NAV_MARGIN then return true end
  end
  return false
end

-- A random point of an area that no wall blocks.
local function randomPoint(area)
  local x, z
  repeat
    x, z = area.x0 + math.random() * (area.x1 - area.x0), area.z0 + math.random() * (area.z1 - area.z0)
  until not onWall(x, z)
  return x, z
end

-- The part of the map the camera shows, kept a label's reach inside the view's edges.
local ROAM_MARGIN = 0.6
local function viewArea()
  local p = camera.Transform.Position
  local halfW, halfH = SIZE * camera.Aspect - ROAM_MARGIN, SIZE - ROAM_MARGIN
  return {
    x0 = math.max(ROAM_MARGIN, p.x - halfW), x1 = math.min(MAP_W / 100 - ROAM_MARGIN, p.x + halfW),
    z0 = math.max(ROAM_MARGIN - MAP_H / 100, p.z - halfH), z1 = math.min(-ROAM_MARGIN, p.z + halfH),
  }
end

local function wander(unit, area)
  if IsNull(unit) then return end
  for _ = 1, 8 do
    local x, z = randomPoint(area)
    if walkTo(unit, x, z, function() wander(unit, area) end) then return end
  end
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
local function unit(name, art, x, z, layer)
  local go = GameObject.New(name, root.Transform)
  go.Layer = layer or UNIT_LAYER
  go.Transform.Position = { x = x, y = UNIT_Y, z = z }
  local body = GameObject.New('Body', go.Transform)
  body.Layer = UNIT_LAYER
  body.Transform.EulerAngles = DOWN
  body.Transform.LocalScale = { x = 0.6, y = 0.6, z = 1 }
  body:AddComponent(WorldMesh).SharedMaterial = unitMaterial(art)
  go:AddComponent(PlayerCast)
  go:AddComponent(SphereCollider).Radius = 0.3
  go:AddComponent(PlayerController).speed = SPEED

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

-- Trigger zones: discs on the map, lit while a unit or the player's unit stands in them.
local zones = {
  { 1.2, -1.5 }, { 5.5, -5.0 }, { 10.5, -4.0 }, { 14.5, -6.5 },
}
local ZONE_RADIUS = 1
local ZONE_DIM = { r = 0.3, g = 0.7, b = 1, a = 0.35 }
local ZONE_LIT = { r = 0.4, g = 1, b = 0.5, a = 0.85 }

local function makeZone(i, x, z)
  local go = flat('Zone' .. i, 'zone', x, 0.1, z, ZONE_RADIUS * 2, ZONE_RADIUS * 2, -5)
  local sprite = go:GetComponent(WorldSprite)
  sprite.Color = ZONE_DIM
  local trigger = go:AddComponent(TriggerController)
  trigger:SetSphere(ZONE_RADIUS)
  local units, mine = false, false
  local function show()
    if not IsNull(go) then sprite.Color = (units or mine) and ZONE_LIT or ZONE_DIM end
  end
  trigger.onUnitEnter = function() units = true show() end
  trigger.onUnitExit = function() units = false show() end
  trigger.onMainPlayerEnter = function() mine = true show() end
  trigger.onMainPlayerExit = function() mine = false show() end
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
  overlay = UI.Canvas('BattleOverlay', 30)
  UI.BackButton(overlay, function() BattleDemo.Hide() end)
end

-- The on-screen stick at the bottom left: while it is dragged the player's unit walks its way over the grid.
local function makeJoystick()
  local go = GameObject.New('Joystick', overlay.Transform, RectTransform, Image)
  local rect = go.Transform
  rect.AnchorMin, rect.AnchorMax = { x = 0, y = 0 }, { x = 0, y = 0 }
  rect.SizeDelta, rect.AnchoredPosition = { x = 200, y = 200 }, { x = 150, y = 200 }
  local disc = Sprite.Create(texture('zone'))
  local image = go:GetComponent(Image)
  image.Sprite, image.Color = disc, { r = 1, g = 1, b = 1, a = 0.45 }
  local knob = GameObject.New('Handle', rect, RectTransform, Image)
  knob.Transform.SizeDelta = { x = 90, y = 90 }
  local knobImage = knob:GetComponent(Image)
  knobImage.Sprite, knobImage.Color, knobImage.RaycastTarget = disc, { r = 0.95, g = 0.85, b = 0.55, a = 0.95 }, false
  local stick = go:AddComponent(Joystick)
  stick.background, stick.handle, stick.joystickRange = rect, knob.Transform, 60
  stick:AddDragFunc(function(direction)
    if IsNull(player) then return end
    local controller = player:GetComponent(PlayerController)
    if controller._canMove then controller:StopMove() end
    controller:SetAgentActive(true)
    controller.agent.Velocity = { x = direction.x * SPEED, y = 0, z = direction.y * SPEED }
  end)
  stick:AddEndFunc(function()
    if IsNull(player) then return end
    local controller = player:GetComponent(PlayerController)
    controller.agent:Stop()
    controller:SetAgentActive(false)
  end)
end

function BattleDemo.Show()
  if root ~= nil and not IsNull(root) then return end
  if FirstScreen then FirstScreen.Hide() end
  UI.RestBootScreen(true)
  math.randomseed(18)
  root = GameObject.New('BattleDemo')
  local follow = makeCamera()
  makeHud()
  makeBackButton()
  makeJoystick()

  flat('Ground', 'ground', MAP_W / 200, 0, -MAP_H / 200, MAP_W / 100, MAP_H / 100, -10)
  for i, w in ipairs(walls) do flat('Wall' .. i, 'wall', w[1], 0.2, w[2], w[3], w[4], 0) end
  for i, z in ipairs(zones) do makeZone(i, z[1], z[2]) end
  for i, r in ipairs(roofs) do flat('Roof' .. i, 'roof', r[1], 1.5, r[2], r[3], r[4], 0) end

  makeNavigation()
  PlayerCast.SetCastData(occlusionGrid(), PER_ROW, CELL, CELL)

  player = unit('玩家', 'unit_player', 1.2, -1.5, PLAYER_LAYER)
  unit('守卫', 'unit_violet', 2.2, -4.8)
  follow:StartFollow(MAP_W, MAP_H, SIZE)
  follow:FollowTarget(player.Transform)

  -- The walkers start and roam where the camera looks at first, so that the screen shows them walking.
  local area = viewArea()
  for _, w in ipairs({ { '赤狐', 'unit_red' }, { '金鹰', 'unit_gold' }, { '紫鸢', 'unit_violet' }, { '青狼', 'unit_red' } }) do
    wander(unit(w[1], w[2], randomPoint(area)), area)
  end
  LoggerHelper.Log('BattleDemo: shown')
end

function BattleDemo.Hide()
  for _, go in ipairs({ root, overlay }) do
    if go ~= nil and not IsNull(go) then GameObject.Destroy(go) end
  end
  root, overlay, hud, camera, player = nil, nil, nil, nil, nil
  HUDFollow.mRect, HUDFollow.mUICamera, HUDFollow.mainCamera = nil, nil, nil
  PlayerCast.SetCastData(nil, PER_ROW, CELL, CELL)
  UI.RestBootScreen(false)
  if FirstScreen then FirstScreen.Show() end
end

return BattleDemo

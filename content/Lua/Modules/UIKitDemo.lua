-- The UI kit demo, four pages: text helpers on labels; clicks passed through an overlay to the button beneath;
-- a scratch card rubbed away by the pointer, with a button that shakes it; and the screen adaptation (a
-- full-screen picture, the canvas matching width or height, a safe-area bar). Opened from the first screen.
UIKitDemo = {}

local UI = require('Modules/DemoUI')
local WIDTH_OR_HEIGHT = 3
local ON_DRAG, ON_UP = 4, 14
local POINT = 0
local GOLD, WHITE, INK = UI.GOLD, UI.WHITE, UI.INK
local place, fill, box = UI.Place, UI.Fill, UI.Box
local root, pages, tabs, world, showWorld

local function label(parent, text, size, color, kind) return UI.Label(parent, text, size, color, nil, kind) end

local function button(parent, name, text, size, position, onClick)
  return (UI.Button(parent, name, text, size, position, onClick, 28))
end

-- A texture of one colour (channels 0..255); the binder takes a Lua string for the pixel bytes.
local function plainTexture(w, h, color)
  local pixel = string.char(color.r, color.g, color.b, color.a)
  return Texture.New(w, h, string.rep(pixel, w * h), 'UIKitDemo')
end

local function textPage(page)
  local function caption(text, y)
    local t = label(GameObject.New('Caption', page.Transform, RectTransform), text, 24, GOLD)
    place(t.GameObject, { x = 660, y = 36 }, { x = 0, y = y })
  end

  caption('MultilineBestFit：字号自动缩小，直到每个字都显示', 560)
  local fitGo = box(page, 'BestFit', { x = 560, y = 90 }, { x = 0, y = 490 }, INK)
  local fit = label(fitGo, '这一段较长的说明文字在框里自动缩小字号，直到所有文字都能显示出来为止', 40, WHITE, MultilineBestFit)
  fit.ResizeTextForBestFit, fit.ResizeTextMinSize, fit.ResizeTextMaxSize = true, 16, 40

  caption('VerticalText：竖排', 410)
  local vertical = label(box(page, 'Vertical', { x = 200, y = 220 }, { x = -200, y = 280 }, INK), '竖排文字\n第二列', 30, WHITE, VerticalText)
  vertical.Alignment = 0

  local priceGo = box(page, 'Price', { x = 300, y = 70 }, { x = 140, y = 330 }, INK)
  local price = label(priceGo, '', 36, GOLD)
  price.GameObject:AddComponent(PriceTextFadeAnim):Play('$9.99', 'HK$78')

  local grayGo = box(page, 'Gray', { x = 300, y = 70 }, { x = 140, y = 230 }, INK)
  local grayText = label(grayGo, 'TextGray：已置灰', 32, { r = 1, g = 0.3, b = 0.3 })
  grayText.GameObject:AddComponent(TextGray).Gray = true

  caption('GradientColor：上白下黑 / 横向渐变', 120)
  local gradientGo = box(page, 'Gradient', { x = 560, y = 90 }, { x = 0, y = 50 }, { r = 0.4, g = 0.5, b = 0.6 })
  local gradientText = label(gradientGo, '渐变文字 Gradient', 52, WHITE)
  gradientText.GameObject:AddComponent(GradientColor)
  local across = label(box(page, 'Across', { x = 560, y = 90 }, { x = 0, y = -60 }, INK), '横向渐变 Horizontal', 52, WHITE)
  local g = across.GameObject:AddComponent(GradientColor)
  g.gradientMode, g.gradientDirection = 1, 1
  g.firstColor, g.secondColor = GOLD, { r = 0.3, g = 0.8, b = 1 }

  local fonts = label(box(page, 'Fonts', { x = 560, y = 60 }, { x = 0, y = -160 }, INK), 'FontScript：字体列表', 26, WHITE)
  fonts.GameObject:AddComponent(FontScript)
end

local function passPage(page)
  local clicks = 0
  local target = box(page, 'Target', { x = 360, y = 160 }, { x = 0, y = 250 }, GOLD)
  local caption = label(target, '下方按钮：0 次', 32, WHITE)
  MyButton.Get(target):AddClick(function()
    clicks = clicks + 1
    caption.Content = '下方按钮：' .. clicks .. ' 次'
    LoggerHelper.Log('UIKitDemo: button beneath clicked ' .. clicks)
  end)
  local overlay = box(page, 'Overlay', { x = 560, y = 400 }, { x = 0, y = 250 }, { r = 0.3, g = 0.6, b = 1, a = 0.35 })
  overlay:AddComponent(UIEventPenetration).isClickPenetration = true
  local note = label(GameObject.New('Note', page.Transform, RectTransform), '半透明遮罩盖在按钮上，点击穿透到按钮', 26, WHITE)
  place(note.GameObject, { x = 660, y = 40 }, { x = 0, y = 0 })
end

local function scratchPage(page)
  local card = GameObject.New('Card', page.Transform, RectTransform)
  place(card, { x = 480, y = 240 }, { x = 0, y = 250 })
  local prize = box(card, 'Prize', { x = 480, y = 240 }, { x = 0, y = 0 }, { r = 0.95, g = 0.2, b = 0.25 })
  prize:GetComponent(Image).RaycastTarget = false
  label(prize, '一等奖', 64, WHITE)

  local cover = GameObject.New('Cover', card.Transform, RectTransform, RawImage)
  place(cover, { x = 480, y = 240 }, { x = 0, y = 0 })
  cover:GetComponent(RawImage).Texture = plainTexture(480, 240, { r = 170, g = 170, b = 178, a = 255 })
  local erasure = cover:AddComponent(Erasure)
  erasure.brushScale = 24

  local percent = label(GameObject.New('Percent', page.Transform, RectTransform), '已刮开：0%', 30, WHITE)
  place(percent.GameObject, { x = 400, y = 50 }, { x = 0, y = 80 })
  local function report()
    percent.Content = string.format('已刮开：%d%%', math.floor(erasure:GetErasurePercent() * 100 + 0.5))
  end
  local listener = EventTriggerListener.Get(cover)
  listener:Regist(ON_DRAG, report)
  listener:Regist(ON_UP, report)

  local shake = card:AddComponent(CameraShake)
  button(page, 'ShakeButton', '晃动', { x = 200, y = 76 }, { x = -120, y = -20 }, function() shake:StartShake(500, 20, 0, 0, 100) end)
  button(page, 'ResetButton', '重置', { x = 200, y = 76 }, { x = 120, y = -20 }, function()
    erasure:ResetErasure()
    report()
  end)
end

local function adaptPage(page)
  local picture = GameObject.New('Picture', page.Transform, RectTransform, Image)
  place(picture, { x = 100, y = 100 }, { x = 0, y = 0 })
  local image = picture:GetComponent(Image)
  image.Sprite = Sprite.Create(plainTexture(9, 16, { r = 96, g = 64, b = 176, a = 255 }))
  image.RaycastTarget = false
  picture:AddComponent(UIImageScaleAdapt)

  SafeAreaComponent.OFFSET = 40
  local bar = GameObject.New('SafeAreaBar', page.Transform, RectTransform, Image)
  place(bar, { x = 720, y = 80 }, { x = 0, y = -80 }, { x = 0.5, y = 1 })
  bar:GetComponent(Image).Color = { r = 0.2, g = 0.75, b = 0.45 }
  label(bar, '安全区横条（720 单位）', 28, WHITE)
  bar:AddComponent(SafeAreaComponent)

  local note = label(GameObject.New('Note', page.Transform, RectTransform), '全屏图片铺满屏幕；画布按宽或高匹配', 26, WHITE)
  place(note.GameObject, { x = 660, y = 40 }, { x = 0, y = 300 })

  -- The world sprite: a camera of its own, outside the canvas, with a square checked sprite that its adaptation
  -- scales to cover the view; while it shows, the canvases' backgrounds and the picture step aside.
  local background = root.Transform:Find('Background').GameObject
  local switch
  showWorld = function(on)
    if on and (world == nil or IsNull(world)) then
      world = GameObject.New('UIKitDemoWorld')
      world.Transform.Position = { x = 1000, y = 0, z = -10 }
      local camera = world:AddComponent(Camera)
      camera.Orthographic, camera.OrthographicSize = true, 5
      local sprite = GameObject.New('WorldSprite', world.Transform)
      sprite.Transform.LocalPosition = { x = 0, y = 0, z = 10 }
      local light, dark = string.char(240, 200, 80, 255), string.char(40, 120, 200, 255)
      local rows = {}
      for y = 0, 7 do
        local row = {}
        for x = 0, 7 do row[#row + 1] = (x + y) % 2 == 0 and light or dark end
        rows[#rows + 1] = table.concat(row)
      end
      local checks = Texture.New(8, 8, table.concat(rows), 'UIKitDemoChecks')
      checks.FilterMode = POINT
      sprite:AddComponent(WorldSprite).Sprite = Sprite.Create(checks)
      world:AddComponent(SpriteRenderScaleAdapt)
    end
    if world ~= nil and not IsNull(world) then world:SetActive(on) end
    -- Canvases draw over the world: the menu and the boot's UI beneath the demo step aside too.
    for _, name in ipairs({ 'FirstScreen', 'UIRoot' }) do
      local beneath = GameObject.Find(name, true)
      if beneath ~= nil then beneath:SetActive(not on) end
    end
    background:SetActive(not on)
    picture:SetActive(not on)
    if switch ~= nil then switch.Content = on and '显示图片' or '显示世界精灵' end
  end
  local toggle = button(page, 'WorldSwitch', '显示世界精灵', { x = 300, y = 76 }, { x = 0, y = -400 }, function()
    showWorld(picture.ActiveSelf)
  end)
  switch = toggle.GameObject.Transform:Find('Text').GameObject:GetComponent(Text)
end

local PAGES = {
  { name = 'TextPage', title = '文本', build = textPage },
  { name = 'PassPage', title = '穿透', build = passPage },
  { name = 'ScratchPage', title = '刮刮卡', build = scratchPage },
  { name = 'AdaptPage', title = '适配', build = adaptPage },
}

local function showPage(index)
  if showWorld ~= nil then showWorld(false) end
  for i, page in ipairs(pages) do page:SetActive(i == index) end
  for i, tab in ipairs(tabs) do
    tab:GetComponent(Image).Color = i == index and GOLD or { r = 0.45, g = 0.38, b = 0.25 }
  end
  LoggerHelper.Log('UIKitDemo: page ' .. PAGES[index].name)
end

function UIKitDemo.Show()
  if root ~= nil and not IsNull(root) then return end
  root = UI.Canvas('UIKitDemo')
  root:AddComponent(UICanvasScaleAdapt).ScalerType = WIDTH_OR_HEIGHT

  UI.Background(root, { r = 0.06, g = 0.07, b = 0.1 })

  pages, tabs = {}, {}
  for i, spec in ipairs(PAGES) do
    local page = GameObject.New(spec.name, root.Transform, RectTransform)
    fill(page)
    spec.build(page)
    pages[i] = page
  end
  for i, spec in ipairs(PAGES) do
    tabs[i] = button(root, spec.name .. 'Tab', spec.title, { x = 160, y = 76 }, { x = -270 + (i - 1) * 180, y = -500 },
      function() showPage(i) end).GameObject
  end
  button(root, 'BackButton', '返回', { x = 300, y = 76 }, { x = 0, y = -590 }, function() UIKitDemo.Hide() end)
  showPage(1)
  LoggerHelper.Log('UIKitDemo: shown')
end

function UIKitDemo.Hide()
  if showWorld ~= nil and root ~= nil and not IsNull(root) then showWorld(false) end
  if root ~= nil and not IsNull(root) then GameObject.Destroy(root) end
  if world ~= nil and not IsNull(world) then GameObject.Destroy(world) end
  root, pages, tabs, world, showWorld = nil, nil, nil, nil, nil
  SafeAreaComponent.OFFSET = 0
end

return UIKitDemo

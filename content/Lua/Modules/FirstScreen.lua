-- The first screen: a canvas with a title and a button that restarts the Lua module (texts and colours: FirstScreenConfig).
FirstScreen = {}

local MIDDLE_CENTER = 4
local FOLLOW_SCREEN_SIZE = 1
local root

local function place(go, anchorMin, anchorMax, size, position)
  local rect = go.Transform
  rect.AnchorMin, rect.AnchorMax = anchorMin, anchorMax
  rect.SizeDelta = size or { x = 0, y = 0 }
  rect.AnchoredPosition = position or { x = 0, y = 0 }
end

local function label(parent, text, size, color)
  local go = GameObject.New('Text', parent.Transform, RectTransform, Text)
  place(go, { x = 0, y = 0 }, { x = 1, y = 1 })
  local t = go:GetComponent(Text)
  t.Content, t.FontSize, t.Alignment, t.Color = text, size, MIDDLE_CENTER, color
  t.RaycastTarget = false
  return go
end

function FirstScreen.Show()
  if root ~= nil and not IsNull(root) then return end
  root = GameObject.New('FirstScreen', RectTransform, Canvas, ScreenScaler, GraphicHitTester)
  root:GetComponent(Canvas).SortingOrder = 10
  local scaler = root:GetComponent(ScreenScaler)
  scaler.Scaling = FOLLOW_SCREEN_SIZE
  scaler.ReferenceResolution = { x = 720, y = 1280 }
  scaler.WidthOrHeightBlend = 1

  local background = GameObject.New('Background', root.Transform, RectTransform, Image)
  place(background, { x = 0, y = 0 }, { x = 1, y = 1 })
  background:GetComponent(Image).Color = FirstScreenConfig.background

  local title = GameObject.New('Title', root.Transform, RectTransform)
  place(title, { x = 0.5, y = 0.5 }, { x = 0.5, y = 0.5 }, { x = 640, y = 140 }, { x = 0, y = 200 })
  label(title, FirstScreenConfig.title, 64, FirstScreenConfig.accent)

  local button = GameObject.New('RestartButton', root.Transform, RectTransform, Image, Button)
  place(button, { x = 0.5, y = 0.5 }, { x = 0.5, y = 0.5 }, { x = 280, y = 80 }, { x = 0, y = -120 })
  button:GetComponent(Image).Color = FirstScreenConfig.accent
  label(button, FirstScreenConfig.restart, 32, FirstScreenConfig.buttonText)
  button:GetComponent(Button).OnClick:AddListener(function()
    LuaUtil.ResetLuaModule()
  end)
  for i, demo in ipairs(require('Modules/DemoList')) do
    local screen = require(demo.module)
    local go = GameObject.New(demo.module:match('[^/]+$') .. 'Button', root.Transform, RectTransform, Image)
    place(go, { x = 0.5, y = 0.5 }, { x = 0.5, y = 0.5 }, { x = 280, y = 80 }, { x = 0, y = -140 - 100 * i })
    go:GetComponent(Image).Color = FirstScreenConfig.accent
    label(go, demo.title, 32, FirstScreenConfig.buttonText)
    MyButton.Get(go):AddClick(function() screen.Show() end)
  end
end

function FirstScreen.Hide()
  if root ~= nil and not IsNull(root) then GameObject.Destroy(root) end
  root = nil
end

-- The platform demo: a WebSocket against the dev server's echo (a line per event), the image picker and the
-- file dialog. Opened from the first screen; "返回" closes it back to it.
local PlatformDemo = {}

local ECHO_URL = 'ws://127.0.0.1:8080/ws/echo'
local MAX_LINES = 9
local MIDDLE_CENTER, UPPER_LEFT = 4, 0
local FOLLOW_SCREEN_SIZE = 1
local GOLD = { r = 0.86, g = 0.66, b = 0.28 }
local WHITE = { r = 1, g = 1, b = 1 }
local root, socket, lines, logText, picture, pathText

local function place(go, anchorMin, anchorMax, size, position)
  local rect = go.Transform
  rect.AnchorMin, rect.AnchorMax = anchorMin, anchorMax
  rect.SizeDelta = size or { x = 0, y = 0 }
  rect.AnchoredPosition = position or { x = 0, y = 0 }
end

local CENTER = { x = 0.5, y = 0.5 }

local function label(parent, text, size, color, alignment)
  local go = GameObject.New('Text', parent.Transform, RectTransform, Text)
  place(go, { x = 0, y = 0 }, { x = 1, y = 1 })
  local t = go:GetComponent(Text)
  t.Content, t.FontSize, t.Alignment, t.Color = text, size, alignment or MIDDLE_CENTER, color
  t.RaycastTarget = false
  return t
end

local function button(name, text, x, y, width, onClick)
  local go = GameObject.New(name, root.Transform, RectTransform, Image, Button)
  place(go, CENTER, CENTER, { x = width or 200, y = 76 }, { x = x, y = y })
  go:GetComponent(Image).Color = GOLD
  label(go, text, 30, WHITE)
  go:GetComponent(Button).OnClick:AddListener(onClick)
end

local function note(line)
  UnimgpickerManager.Instance:DebugLog('PlatformDemo ' .. line)
  lines[#lines + 1] = line
  if #lines > MAX_LINES then table.remove(lines, 1) end
  logText.Content = table.concat(lines, '\n')
end

local function connect()
  if socket == nil then
    socket = WebSocketAdapter.New()
    socket.luaOnOpenHandle = function() note('已连接 ' .. ECHO_URL) end
    socket.luaOnMessageReceivedHandle = function(bytes) note('收到 ' .. bytes) end
    socket.luaOnErrorHandle = function(e) note('错误 ' .. e.message) end
    socket.luaOnClosedHandle = function(e) note('已关闭 ' .. e.code .. ' ' .. e.reason) end
  end
  socket:Create(ECHO_URL)
  socket:Connect()
  note('连接中…')
end

local sent = 0
local function send()
  if socket == nil then note('未连接，未发送') return end
  sent = sent + 1
  socket:SendMessage('你好 ' .. sent)
  note('发送 你好 ' .. sent)
end

local function close()
  if socket ~= nil then socket:Close() end
  note('已断开')
end

local function showPicture(path)
  pathText.Content = path
  local image = picture:GetComponent(Image)
  image.Sprite = LuaUtil.CreateSpriteByPng(path, 1, 1)
  image.Color = WHITE
  image.PreserveAspect = true
  note('图片 ' .. path)
end

local function pick()
  local picker = UnimgpickerManager.Instance
  picker.luaImageSuccHandle = showPicture
  picker.luaErrorHandle = function(text) note('选择失败 ' .. text) end
  picker:ImagePicker('选择图片', 'demo_picked.png', 512)
end

local function openFile()
  local path = LuaUtil.OpenWindowsFileDialog()
  if path == '' then note('未选择文件') else pathText.Content = path; note('文件 ' .. path) end
end

function PlatformDemo.Show()
  if root ~= nil and not IsNull(root) then return end
  lines = {}
  root = GameObject.New('PlatformDemo', RectTransform, Canvas, ScreenScaler, GraphicHitTester)
  root:GetComponent(Canvas).SortingOrder = 20
  local scaler = root:GetComponent(ScreenScaler)
  scaler.Scaling = FOLLOW_SCREEN_SIZE
  scaler.ReferenceResolution = { x = 720, y = 1280 }
  scaler.WidthOrHeightBlend = 1

  local background = GameObject.New('Background', root.Transform, RectTransform, Image)
  place(background, { x = 0, y = 0 }, { x = 1, y = 1 })
  background:GetComponent(Image).Color = { r = 0.1, g = 0.12, b = 0.18 }

  local title = GameObject.New('Title', root.Transform, RectTransform)
  place(title, CENTER, CENTER, { x = 640, y = 80 }, { x = 0, y = 570 })
  label(title, '平台演示', 48, GOLD)

  button('ConnectButton', '连接', -220, 470, 200, connect)
  button('SendButton', '发送', 0, 470, 200, send)
  button('CloseButton', '关闭', 220, 470, 200, close)
  button('PickButton', '选择图片', -120, 370, 300, pick)
  button('OpenFileButton', '打开文件', 200, 370, 220, openFile)

  local log = GameObject.New('EventLog', root.Transform, RectTransform)
  place(log, CENTER, CENTER, { x = 660, y = 320 }, { x = 0, y = 160 })
  logText = label(log, '', 24, WHITE, UPPER_LEFT)

  picture = GameObject.New('Picture', root.Transform, RectTransform, Image)
  place(picture, CENTER, CENTER, { x = 480, y = 360 }, { x = 0, y = -230 })
  local image = picture:GetComponent(Image)
  image.Color = { r = 0.2, g = 0.22, b = 0.3 }
  image.RaycastTarget = false

  local path = GameObject.New('Path', root.Transform, RectTransform)
  place(path, CENTER, CENTER, { x = 660, y = 60 }, { x = 0, y = -450 })
  pathText = label(path, '', 22, WHITE)

  button('BackButton', '返回', 0, -560, 240, PlatformDemo.Hide)
  note('平台演示已打开')
end

function PlatformDemo.Hide()
  if socket ~= nil then socket:Close(); socket = nil end
  if root ~= nil and not IsNull(root) then GameObject.Destroy(root) end
  root = nil
end

-- The first screen's button that opens this demo, below its restart button.
return PlatformDemo

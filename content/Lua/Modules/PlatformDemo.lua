-- The platform demo: a WebSocket against the dev server's echo (a line per event), the image picker and the
-- file dialog. Opened from the first screen; "返回" closes it back to it.
local PlatformDemo = {}

local ECHO_URL = 'ws://127.0.0.1:8080/ws/echo'
local MAX_LINES = 9
local UI = require('Modules/DemoUI')
local root, socket, lines, logText, picture, pathText

local function button(name, text, x, y, width, onClick)
  local go = GameObject.New(name, root.Transform, RectTransform, Image, Button)
  UI.Place(go, { x = width or 200, y = 76 }, { x = x, y = y })
  go:GetComponent(Image).Color = UI.GOLD
  UI.Label(go, text, 30, UI.WHITE)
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
  image.Color = UI.WHITE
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
  root = UI.Canvas('PlatformDemo')
  UI.Background(root, { r = 0.1, g = 0.12, b = 0.18 })

  local title = GameObject.New('Title', root.Transform, RectTransform)
  UI.Place(title, { x = 640, y = 80 }, { x = 0, y = 570 })
  UI.Label(title, '平台演示', 48, UI.GOLD)

  button('ConnectButton', '连接', -220, 470, 200, connect)
  button('SendButton', '发送', 0, 470, 200, send)
  button('CloseButton', '关闭', 220, 470, 200, close)
  button('PickButton', '选择图片', -120, 370, 300, pick)
  button('OpenFileButton', '打开文件', 200, 370, 220, openFile)

  local log = GameObject.New('EventLog', root.Transform, RectTransform)
  UI.Place(log, { x = 660, y = 320 }, { x = 0, y = 160 })
  logText = UI.Label(log, '', 24, UI.WHITE, UI.UPPER_LEFT)

  picture = GameObject.New('Picture', root.Transform, RectTransform, Image)
  UI.Place(picture, { x = 480, y = 360 }, { x = 0, y = -230 })
  local image = picture:GetComponent(Image)
  image.Color = { r = 0.2, g = 0.22, b = 0.3 }
  image.RaycastTarget = false

  local path = GameObject.New('Path', root.Transform, RectTransform)
  UI.Place(path, { x = 660, y = 60 }, { x = 0, y = -450 })
  pathText = UI.Label(path, '', 22, UI.WHITE)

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

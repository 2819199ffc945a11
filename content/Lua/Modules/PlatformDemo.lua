-- The platform demo: a WebSocket against the echo of the init service the boot used (a line per event), the image
-- picker and the file dialog. Opened from the first screen; "返回" closes it back to it. Its texts are looked up in
-- the language table; the log gets them in the source language, with the causes of failures.
local PlatformDemo = {}

local ECHO_PATH = '/ws/echo'
local MAX_LINES = 9
local UI = require('Modules/DemoUI')
local root, socket, lines, logText, picture, pathText

local function button(name, text, x, y, width, onClick)
  local go = GameObject.New(name, root.Transform, RectTransform, Image, Button)
  UI.Place(go, { x = width or 200, y = 76 }, { x = x, y = y })
  go:GetComponent(Image).Color = UI.GOLD
  UI.Label(go, Lang.Get(text), 30, UI.WHITE)
  go:GetComponent(Button).OnClick:AddListener(onClick)
end

-- A line of the event list: a text of the table, filled with what follows it ("{0}", "{1}").
local function note(text, ...)
  local args = { ... }
  local function fill(t) return (t:gsub('{(%d)}', function(i) return tostring(args[tonumber(i) + 1]) end)) end
  UnimgpickerManager.Instance:DebugLog('PlatformDemo ' .. fill(text))
  lines[#lines + 1] = fill(Lang.Get(text))
  if #lines > MAX_LINES then table.remove(lines, 1) end
  logText.Content = table.concat(lines, '\n')
end

-- A failure: the player reads the text, the log gets the cause as well.
local function failed(text, cause)
  LoggerHelper.LogWarning('PlatformDemo: ' .. text .. ': ' .. tostring(cause))
  note(text)
end

-- The echo lives on the init service that answered the boot, at its host and port; nil when the boot used none.
local function echoUrl()
  if not GameSetting.UseInit then return nil end
  local scheme, host = string.match(GameSetting.InitDomain, '^(https?)://([^/?#]+)')
  if host == nil then return nil end
  return (scheme == 'https' and 'wss' or 'ws') .. '://' .. host .. ECHO_PATH
end

local function connect()
  local url = echoUrl()
  if url == nil then note('没有使用初始化服务，无法连接回声服务') return end
  if socket == nil then
    socket = WebSocketAdapter.New()
    socket.luaOnOpenHandle = function() note('已连接 {0}', url) end
    socket.luaOnMessageReceivedHandle = function(bytes) note('收到 {0}', bytes) end
    socket.luaOnErrorHandle = function(e) failed('连接出错，原因已写入日志', e.message) end
    socket.luaOnClosedHandle = function(e)
      LoggerHelper.Log('PlatformDemo: closed ' .. e.code .. ' ' .. tostring(e.reason))
      note('连接已关闭（{0}）', e.code)
    end
  end
  socket:Create(url)
  socket:Connect()
  note('连接中…')
end

local sent = 0
local function send()
  if socket == nil then note('未连接，未发送') return end
  sent = sent + 1
  socket:SendMessage('你好 ' .. sent)
  note('发送 {0}', '你好 ' .. sent)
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
  note('图片 {0}', path:match('[^/]+$'))
end

local function pick()
  local picker = UnimgpickerManager.Instance
  picker.luaImageSuccHandle = showPicture
  picker.luaErrorHandle = function(text) failed('选择图片失败，原因已写入日志', text) end
  picker:ImagePicker(Lang.Get('选择图片'), 'demo_picked.png', 512)
end

local function openFile()
  local path = LuaUtil.OpenWindowsFileDialog()
  if path == '' then note('未选择文件') else pathText.Content = path; note('文件 {0}', path:match('[^/]+$')) end
end

function PlatformDemo.Show()
  if root ~= nil and not IsNull(root) then return end
  lines = {}
  root = UI.Canvas('PlatformDemo')
  UI.Background(root, { r = 0.1, g = 0.12, b = 0.18 })

  local title = GameObject.New('Title', root.Transform, RectTransform)
  UI.Place(title, { x = 640, y = 80 }, { x = 0, y = 570 })
  UI.Label(title, Lang.Get('平台演示'), 48, UI.GOLD)

  button('ConnectButton', '连接', -220, 470, 200, connect)
  button('SendButton', '发送', 0, 470, 200, send)
  button('CloseButton', '关闭', 220, 470, 200, close)
  button('PickButton', '选择图片', -120, 370, 300, pick)
  button('OpenFileButton', '打开文件', 200, 370, 220, openFile)

  local log = GameObject.New('EventLog', root.Transform, RectTransform)
  UI.Place(log, { x = 660, y = 280 }, { x = 0, y = 170 })
  logText = UI.Label(log, '', 24, UI.WHITE, UI.UPPER_LEFT)

  picture = GameObject.New('Picture', root.Transform, RectTransform, Image)
  UI.Place(picture, { x = 480, y = 360 }, { x = 0, y = -230 })
  local image = picture:GetComponent(Image)
  image.Color = { r = 0.2, g = 0.22, b = 0.3 }
  image.RaycastTarget = false

  -- A long path wraps: three lines of it fit between the picture and the back button.
  local path = GameObject.New('Path', root.Transform, RectTransform)
  UI.Place(path, { x = 640, y = 84 }, { x = 0, y = -468 })
  pathText = UI.Label(path, '', 22, UI.WHITE)

  button('BackButton', '返回', 0, -560, 240, PlatformDemo.Hide)
  note('平台演示已打开')
  local url = echoUrl()
  if url == nil then note('没有使用初始化服务，无法连接回声服务') else note('回声服务 {0}', url) end
  LoggerHelper.Log('PlatformDemo: shown')
end

function PlatformDemo.Hide()
  if socket ~= nil then socket:Close(); socket = nil end
  if root ~= nil and not IsNull(root) then GameObject.Destroy(root) end
  root = nil
end

return PlatformDemo

-- The rich text and buttons demo: an emoji text with a link and an underline, and buttons that scale while
-- pressed, count repeated long presses, and one grey disabled. Opened from a button of the first screen.
RichTextDemo = {}

local UI = require('Modules/DemoUI')
local root

-- A gold button whose press and release are logged so that a watcher can follow them.
local function button(parent, name, text, position)
  local b, caption = UI.Button(parent, name, text, { x = 300, y = 84 }, position)
  b:AddPress(function(_, down) LoggerHelper.Log('RichTextDemo: ' .. name .. ' pressed ' .. tostring(down)) end)
  return b, caption
end

function RichTextDemo.Show()
  if root ~= nil and not IsNull(root) then return end
  root = UI.Canvas('RichTextDemo')
  UI.Background(root)

  local emojiGo = GameObject.New('EmojiText', root.Transform, RectTransform, EmojiText)
  UI.Place(emojiGo, { x = 640, y = 260 }, { x = 0, y = 380 })
  local emoji = emojiGo:GetComponent(EmojiText)
  emoji.FontSize, emoji.Color = 44, UI.WHITE
  emoji.text = '你好{smile}{laugh}{love}欢迎！请点<url=go><color=#66ccff>这个链接</color></url>，再看<u>下划线</u>{cool}'

  local status = UI.Label(GameObject.New('Status', root.Transform, RectTransform), '链接：无', 32, UI.GOLD)
  UI.Place(status.GameObject, { x = 640, y = 60 }, { x = 0, y = 200 })
  -- A click anywhere on the text comes here; only a click on a link names one.
  emoji:SetOnHrefClick({ screen = 'RichTextDemo' }, function(_, name, _, text)
    if name == nil then return end
    status.Content = '链接：' .. name .. (text and ('（' .. text .. '）') or '')
    LoggerHelper.Log('RichTextDemo: link ' .. tostring(name))
  end)

  -- The wheel over the text and the arrow keys (once the text is selected by a press) are reported too.
  local listener = EventTriggerListener.Get(emojiGo)
  listener:Regist(10, function(_, data)
    status.Content = '滚轮：' .. (data.ScrollDelta.y > 0 and '上' or '下')
  end)
  local directions = { [0] = '左', [1] = '上', [2] = '右', [3] = '下' }
  listener:Regist(9, function(_, data)
    status.Content = '方向：' .. (directions[data.MoveDirection] or '?')
  end)

  button(root, 'ScaleButton', '按住缩放', { x = 0, y = 60 })

  local count = 0
  local repeatButton, repeatCaption = button(root, 'RepeatButton', '长按计数：0', { x = 0, y = -60 })
  repeatButton.enableLongPress = true
  repeatButton.repeatPressInterval = 0.2
  repeatButton:AddLongPress(function()
    count = count + 1
    repeatCaption.Content = '长按计数：' .. count
  end)

  local disabled = button(root, 'DisabledButton', '已禁用', { x = 0, y = -180 })
  disabled:SetDisable(true)

  local back = button(root, 'BackButton', '返回', { x = 0, y = -340 })
  back:AddClick(function() RichTextDemo.Hide() end)
  LoggerHelper.Log('RichTextDemo: shown')
end

function RichTextDemo.Hide()
  if root ~= nil and not IsNull(root) then GameObject.Destroy(root) end
  root = nil
end

return RichTextDemo

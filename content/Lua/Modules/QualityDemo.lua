-- The quality and sound demo: buttons for the three device tiers and the detected one show and hide the "_Mid" and
-- "_Max" objects of a stage; three sprites bounce, go back and forth and follow waypoints, tinted by what they do;
-- two buttons play a sound by URL from the content host (one that is there and one that is not) and show how the
-- play goes. Opened from a button of the first screen.
QualityDemo = {}

local STAGE = 'base/templates/QualityDemoStage.template.json'
local UI_LAYER = 5
local UI = require('Modules/DemoUI')
-- The scripts' tier numbers: 4 and above High, 3 Medium, below Low.
local TIERS = { { name = '低', number = 2 }, { name = '中', number = 3 }, { name = '高', number = 4 } }
local TIER_NAMES = { [0] = '低', [1] = '中', [2] = '高' }
local STATES = {
  idle = { text = '空闲', color = { r = 0.5, g = 0.5, b = 0.5 } },
  loading = { text = '加载中', color = { r = 0.95, g = 0.8, b = 0.2 } },
  playing = { text = '播放中', color = { r = 0.3, g = 0.8, b = 0.3 } },
  done = { text = '播放完毕', color = { r = 0.3, g = 0.5, b = 0.95 } },
  error = { text = '出错', color = { r = 0.9, g = 0.25, b = 0.25 } },
}
local root, overlay, stage, player
local tierLabel, soundLabel, soundChip

-- A label of its own size at a place on its parent.
local function label(parent, name, text, size, position, fontSize)
  local go = GameObject.New(name, parent.Transform, RectTransform, Text)
  UI.Place(go, size, position)
  local t = go:GetComponent(Text)
  t.Content, t.FontSize, t.Alignment, t.Color, t.RaycastTarget = text, fontSize or 28, UI.MIDDLE_CENTER, UI.WHITE, false
  return t
end

local function button(name, text, size, position, onClick)
  UI.Button(overlay, name, text, size, position, onClick, 28)
end

local function setTier(number, text)
  stage:GetComponent(QualityBasedVisibility).QualitySetting = number
  tierLabel.Content = '画质: ' .. text
  LoggerHelper.Log('QualityDemo: tier ' .. text)
end

local function showSound(state, detail)
  soundChip.Color = STATES[state].color
  soundLabel.Content = '声音: ' .. STATES[state].text .. (detail and (' ' .. detail) or '')
  LoggerHelper.Log('QualityDemo: sound ' .. state)
end

local function play(file)
  local url = GameSetting.CDNUrl .. '/Android/sounds/' .. file
  showSound('loading', file)
  player:PlayAudio(url,
    function() showSound('playing', file) end,
    function() showSound('done', file) end,
    function() showSound('error', file) end)
end

local function makeCamera()
  local go = GameObject.New('QualityDemoCamera', root.Transform)
  go.Transform.Position = { x = 0, y = 0, z = -10 }
  local camera = go:AddComponent(Camera)
  camera.Orthographic = true
  camera.CullingMask = bit.bnot(bit.lshift(1, UI_LAYER))
  -- The stage is laid out in units of the design space.
  UI.FitCamera(camera, 720, 1280)
  return camera
end

-- A white picture of w x h pixels, opaque where inside(x, y) holds (pixel centres, y up from the bottom row).
local function picture(name, w, h, inside)
  local on, off = string.char(255, 255, 255, 255), string.char(255, 255, 255, 0)
  local rows = {}
  for row = 0, h - 1 do
    local pixels = {}
    for x = 0, w - 1 do pixels[x + 1] = inside(x + 0.5, h - row - 0.5) and on or off end
    rows[row + 1] = table.concat(pixels)
  end
  return Sprite.Create(Texture.New(w, h, table.concat(rows), name))
end

local function star(x, y, cx, cy, radius)
  local dx, dy = x - cx, y - cy
  local points = (math.cos(5 * (math.atan2(dy, dx) - math.pi / 2)) + 1) / 2
  return math.sqrt(dx * dx + dy * dy) < radius * (0.42 + 0.58 * points * points)
end

-- Rolling hills for the medium tier, stars for the high one, discs for the movers.
local function hills()
  return picture('QualityDemoHills', 120, 24, function(x, y)
    return y < 24 * (0.45 + 0.3 * math.sin(x / 120 * 4 * math.pi) ^ 2 + 0.1 * math.sin(x / 120 * 10 * math.pi))
  end)
end

local function stars()
  return picture('QualityDemoStars', 120, 24, function(x, y)
    return star(x, y, 20, 12, 11) or star(x, y, 60, 12, 11) or star(x, y, 100, 12, 11)
  end)
end

local function disc()
  return picture('QualityDemoDisc', 32, 32, function(x, y) return (x - 16) ^ 2 + (y - 16) ^ 2 < 15.5 ^ 2 end)
end

-- The template sizes its sprites for a picture of 4 x 4 pixels: a larger picture keeps the sprite's size.
local AUTHORED_SIZE = 0.04

-- The stage's sprites get their pictures here; their components tint them. The backdrop covers the whole view.
-- Returns the movers' disc.
local function makeStage(template, camera)
  stage = GameObject.Instantiate(template, root.Transform)
  stage.Name = 'QualityDemoStage'
  local plain, round = picture('QualityDemoPlain', 4, 4, function() return true end), disc()
  local dress = { Backdrop = plain, Ground = plain, Hills_Mid = hills(), Stars_Max = stars(), Bouncer = round, Shuttle = round, Rover = round }
  for name, sprite in pairs(dress) do
    local t = stage.Transform:Find(name)
    local scale, size = t.LocalScale, sprite.Size
    t.LocalScale = { x = scale.x * AUTHORED_SIZE / size.x, y = scale.y * AUTHORED_SIZE / size.y, z = 1 }
    t.GameObject:GetComponent(WorldSprite).Sprite = sprite
  end
  local view = 2 * camera.OrthographicSize
  stage.Transform:Find('Backdrop').LocalScale = { x = view * camera.Aspect / AUTHORED_SIZE, y = view / AUTHORED_SIZE, z = 1 }
  return round
end

local function makeOverlay(disc)
  overlay = UI.Canvas('QualityDemoOverlay', 30)
  label(overlay, 'Title', '画质、弹跳与声音', { x = 640, y = 60 }, { x = 0, y = 590 }, 36)
  for i, tier in ipairs(TIERS) do
    button('Tier' .. tier.number .. 'Button', tier.name, { x = 150, y = 70 }, { x = -255 + (i - 1) * 170, y = 500 },
      function() setTier(tier.number, tier.name) end)
  end
  button('DetectButton', '检测', { x = 150, y = 70 }, { x = 255, y = 500 }, function()
    local detected = QualityBasedVisibility.DetectDeviceQuality()
    setTier(detected + 2, TIER_NAMES[detected] .. ' (检测)')
  end)
  tierLabel = label(overlay, 'TierLabel', '', { x = 640, y = 50 }, { x = 0, y = 430 })
  label(overlay, 'TierHint', '中: 显示绿色 _Mid    高: 再显示黄色 _Max', { x = 680, y = 40 }, { x = 0, y = 270 }, 22)
  label(overlay, 'BounceHint', '弹跳: 碰边换色', { x = 300, y = 36 }, { x = -220, y = 228 }, 22)
  label(overlay, 'ShuttleHint', '往返: 青色前往, 绿色停留', { x = 400, y = 36 }, { x = 0, y = -30 }, 22)
  label(overlay, 'RouteHint', '路径点: 依次前往三个点', { x = 400, y = 36 }, { x = 0, y = -340 }, 22)
  button('PlaySoundButton', '播放声音', { x = 300, y = 70 }, { x = -170, y = -400 }, function() play('ding.wav') end)
  button('PlayMissingButton', '播放缺失', { x = 300, y = 70 }, { x = 170, y = -400 }, function() play('missing.wav') end)
  soundChip = GameObject.New('SoundChip', overlay.Transform, RectTransform, Image)
  UI.Place(soundChip, { x = 48, y = 48 }, { x = -260, y = -480 })
  soundChip = soundChip:GetComponent(Image)
  soundChip.Sprite = disc
  soundLabel = label(overlay, 'SoundLabel', '', { x = 460, y = 50 }, { x = 40, y = -480 })
  button('BackButton', '返回', { x = 220, y = 76 }, { x = 0, y = -570 }, function() QualityDemo.Hide() end)
end

function QualityDemo.Show()
  if root ~= nil and not IsNull(root) then return end
  ResourcesMgr.Instance:LoadAssetSyncLua(STAGE, function(template)
    if template == nil then
      LoggerHelper.LogError('QualityDemo: the stage template ' .. STAGE .. ' could not be loaded')
      return
    end
    if FirstScreen then FirstScreen.Hide() end
    UI.RestBootScreen(true)
    root = GameObject.New('QualityDemo')
    local disc = makeStage(template, makeCamera())
    player = GameObject.New('QualityDemoSound', root.Transform):AddComponent(WebAudioClip)
    makeOverlay(disc)
    setTier(4, '高')
    showSound('idle')
    LoggerHelper.Log('QualityDemo: shown')
  end)
end

function QualityDemo.Hide()
  for _, go in ipairs({ root, overlay }) do
    if go ~= nil and not IsNull(go) then GameObject.Destroy(go) end
  end
  root, overlay, stage, player = nil, nil, nil, nil
  WebAudioClip.Clear()
  UI.RestBootScreen(false)
  if FirstScreen then FirstScreen.Show() end
end

return QualityDemo

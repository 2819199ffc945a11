-- The first screen, the game's menu: a template with a title, a button that restarts the Lua module and one button
-- per demo screen of DemoList (texts and colours: FirstScreenConfig). Four demo buttons fit below the restart
-- button; with more demo screens the wheel or a drag over the screen moves the list by one button at a time.
FirstScreen = {}

local TEMPLATE = 'base/templates/FirstScreen.template.json'
local ON_DRAG, ON_END_DRAG, ON_SCROLL = 4, 5, 10
local SLOTS = 4
local SPACING = 100
local demos = require('Modules/DemoList')
local root
local buttons = {}
local first = 1 -- the entry shown in the top slot
local dragged = 0 -- design units of the running drag not yet turned into a move

local function layout()
  for i, go in ipairs(buttons) do
    local slot = i - first + 1
    local shown = slot >= 1 and slot <= SLOTS
    go:SetActive(shown)
    if shown then go.Transform.AnchoredPosition = { x = 0, y = -140 - SPACING * slot } end
  end
end

-- Positive steps bring later entries up.
local function move(steps)
  local to = math.max(1, math.min(math.max(1, #buttons - SLOTS + 1), first + steps))
  if to ~= first then
    first = to
    layout()
  end
end

local function listenForMoves()
  local listener = EventTriggerListener.Get(root)
  listener:Regist(ON_SCROLL, function(_, data)
    if data.ScrollDelta.y ~= 0 then move(data.ScrollDelta.y > 0 and -1 or 1) end
  end)
  listener:Regist(ON_DRAG, function(_, data)
    dragged = dragged + data.Delta.y / root:GetComponent(Canvas).ScaleFactor
    local steps = dragged >= 0 and math.floor(dragged / SPACING) or -math.floor(-dragged / SPACING)
    if steps ~= 0 then
      dragged = dragged - steps * SPACING
      move(steps)
    end
  end)
  listener:Regist(ON_END_DRAG, function() dragged = 0 end)
end

local function build(view)
  view.background.Color = FirstScreenConfig.background
  view.title.Content, view.title.Color = FirstScreenConfig.title, FirstScreenConfig.accent
  view.restartButton:GetComponent(Image).Color = FirstScreenConfig.accent
  view.restartLabel.Content, view.restartLabel.Color = FirstScreenConfig.restart, FirstScreenConfig.buttonText
  view.restartButton.OnClick:AddListener(function()
    LuaUtil.ResetLuaModule()
  end)
  local prototype = view.demoButton.GameObject
  for _, demo in ipairs(demos) do
    local screen = require(demo.module)
    local go = root:AddChild(prototype)
    go.Name = demo.module:match('[^/]+$') .. 'Button'
    go:GetComponent(Image).Color = FirstScreenConfig.accent
    local caption = go.Transform:Find('Text').GameObject:GetComponent(Text)
    caption.Content, caption.Color = demo.title, FirstScreenConfig.buttonText
    MyButton.Get(go):AddClick(function() screen.Show() end)
    buttons[#buttons + 1] = go
  end
  -- Back from a demo screen, the menu stands where it was left.
  first = math.max(1, math.min(first, #buttons - SLOTS + 1))
  layout()
  listenForMoves()
end

function FirstScreen.Show()
  if root ~= nil and not IsNull(root) then return end
  -- The template's handle stays held: its bundle stays loaded while the scripts run, until a restart unloads the package.
  ResourcesMgr.Instance:LoadAssetSyncLua(TEMPLATE, function(template)
    if template == nil then
      LoggerHelper.LogError('FirstScreen: the menu template ' .. TEMPLATE .. ' could not be loaded')
      return
    end
    root = GameObject.Instantiate(template)
    root.Name = 'FirstScreen'
    -- As the demo screens do: the whole design space inside the window, narrow or wide.
    root:GetComponent(ScreenScaler).Fit = 1
    buttons = {}
    local view = {}
    root:GetComponent(ChildNode):InitInject(view)
    build(view)
  end)
end

--- Opens the demo screen that `--demo` names, as its button does; nil, or a message naming the known demos.
function FirstScreen.OpenDemo(name)
  for _, demo in ipairs(demos) do
    if demo.name == name then
      require(demo.module).Show()
      return nil
    end
  end
  local names = {}
  for i, demo in ipairs(demos) do names[i] = demo.name end
  return "no demo screen is named '" .. tostring(name) .. "'; the names are: " .. table.concat(names, ', ')
end

function FirstScreen.Hide()
  if root ~= nil and not IsNull(root) then GameObject.Destroy(root) end
  root = nil
  buttons = {}
end

-- The lists demo: a recycling list of 100,000 numbered rows (drag it or turn the wheel; it glides on), a centring
-- selector that snaps to an item and scales the others, and a pager of five pages with its toggles and its label.
-- Opened from a button of the first screen.
ListDemo = {}

local UI = require('Modules/DemoUI')
local MIDDLE_CENTER = UI.MIDDLE_CENTER
local gold, white = UI.GOLD, UI.WHITE
local rowA = { r = 0.2, g = 0.36, b = 0.62 }
local rowB = { r = 0.14, g = 0.5, b = 0.42 }
local pageColours = {
  { r = 0.7, g = 0.3, b = 0.3 }, { r = 0.3, g = 0.6, b = 0.3 }, { r = 0.3, g = 0.4, b = 0.75 },
  { r = 0.65, g = 0.45, b = 0.2 }, { r = 0.5, g = 0.3, b = 0.65 },
}
local root

-- The list as the designer set it up (cells, grid, recycling): the script only fills the rows.
local function loopList()
  ResourcesMgr.Instance:LoadAssetSyncLua('base/templates/LoopList.template.json', function(template)
    if template == nil then
      LoggerHelper.LogError('ListDemo: the list template is missing')
      return
    end
    local list = root:AddChild(template)
    UI.Place(list, { x = 640, y = 540 }, { x = 0, y = 540 }, nil, nil, { x = 0.5, y = 1 })
    list:GetComponent(Image).Color = { r = 0.06, g = 0.07, b = 0.12 }
    local loop = list.Transform:Find('Viewport/Content').GameObject:GetComponent(LoopGridLayoutGroup)
    loop:AddUpdate(function(index, cell)
      cell.GameObject:GetComponent(Image).Color = index % 2 == 0 and rowA or rowB
      local text = cell:Find('_id').GameObject:GetComponent(Text)
      text.Content, text.FontSize, text.Alignment, text.Color = '第 ' .. (index + 1) .. ' 行', 34, MIDDLE_CENTER, white
      text.RaycastTarget = false
    end)
  end)
end

local function selector()
  local view = UI.Box(root, 'Selector', { x = 620, y = 200 }, { x = -310, y = -190 }, { r = 0.08, g = 0.1, b = 0.16 }, { x = 0, y = 0.5 })
  view:AddComponent(RectangleMask)
  local content = GameObject.New('Items', view.Transform, RectTransform, RowLayout, ContentFitter)
  local rect = content.Transform
  rect.AnchorMin, rect.AnchorMax, rect.Pivot = { x = 0.5, y = 0.5 }, { x = 0.5, y = 0.5 }, { x = 0, y = 0.5 }
  rect.SizeDelta = { x = 100, y = 180 }
  content:GetComponent(RowLayout).Spacing = 20
  content:GetComponent(RowLayout).ChildAlignment = MIDDLE_CENTER
  content:GetComponent(ContentFitter).HorizontalFit = 1
  for i = 1, 7 do
    local item = UI.Box(content, 'Item' .. i, { x = 160, y = 160 }, { x = 0, y = 0 }, gold)
    UI.Label(item, tostring(i), 60, white)
  end
  LuaUtil.UpdateContentFitter(content)
  local scroll = view:AddComponent(ScrollRect)
  scroll.Content, scroll.Vertical = rect, false
  local centre = view:AddComponent(CenterOnChildScrollRect)
  local chosen = UI.Label(UI.Box(root, 'SelectorStatus', { x = 400, y = 40 }, { x = 0, y = -318 }, { r = 0, g = 0, b = 0, a = 0 }), '选中：1', 30, gold)
  centre:InitScrollRect(function(index)
    chosen.Content = '选中：' .. (index + 1)
    LoggerHelper.Log('ListDemo: chose ' .. index)
  end)
  centre:MoveByIndex(0, false)
end

-- The pager as the designer set it up (pages, toggles, label): the script only styles it.
local function pager()
  ResourcesMgr.Instance:LoadAssetSyncLua('base/templates/Pager.template.json', function(template)
    if template == nil then
      LoggerHelper.LogError('ListDemo: the pager template is missing')
      return
    end
    local group = root:AddChild(template)
    UI.Place(group, { x = 560, y = 240 }, { x = 0, y = -475 })
    local view = group.Transform:Find('View')
    view.GameObject:GetComponent(Image).Color = { r = 0.08, g = 0.1, b = 0.16 }
    for i = 1, 5 do
      local page = view:Find('Pages/Page' .. i)
      page.GameObject:GetComponent(Image).Color = pageColours[i]
      local text = page:Find('Text').GameObject:GetComponent(Text)
      text.Content, text.FontSize, text.Alignment, text.Color, text.RaycastTarget = '第 ' .. i .. ' 页', 44, MIDDLE_CENTER, white, false
    end
    local item = group.Transform:Find('Toggles/ToggleItem')
    item.GameObject:GetComponent(Image).Color = { r = 0.35, g = 0.35, b = 0.4 }
    item:Find('Icon').GameObject:GetComponent(Image).Color = gold
    for _, path in ipairs({ 'Number', 'Icon/Text' }) do
      local text = item:Find(path).GameObject:GetComponent(Text)
      text.FontSize, text.Alignment, text.Color, text.RaycastTarget = 22, MIDDLE_CENTER, white, false
    end
    local label = group.Transform:Find('PageText').GameObject:GetComponent(Text)
    label.FontSize, label.Alignment, label.Color, label.RaycastTarget = 32, MIDDLE_CENTER, gold, false
  end)
end

function ListDemo.Show()
  if root ~= nil and not IsNull(root) then return end
  root = UI.Canvas('ListDemo')
  UI.Background(root)
  UI.Label(UI.Box(root, 'Title', { x = 420, y = 70 }, { x = -120, y = 585 }, UI.CLEAR), '列表、网格与翻页', 40, white)
  UI.Button(root, 'BackButton', '返回', { x = 160, y = 70 }, { x = 250, y = 585 }, function() ListDemo.Hide() end, 32)

  loopList()
  selector()
  pager()
  LoggerHelper.Log('ListDemo: shown')
end

function ListDemo.Hide()
  if root ~= nil and not IsNull(root) then GameObject.Destroy(root) end
  root = nil
end

return ListDemo

-- The language demo: a panel authored in simplified Chinese (a bundle template) whose label, banner, two-state
-- button, frame animation, title font, icon and a card drawn in the world swap to the traditional-Chinese art while
-- the game runs. The "繁體 / 简体" button stores the other language, sets it and builds the panel again.
-- Opened from a button of the first screen.
LanguageDemo = {}

local TEMPLATE = 'ArtResources/UI/LangDemo/LangPanel.prefab'
local CARD = 'ArtResources/UI/LangDemo/card.png'
local ICON = 'ArtResources/UI/LangDemo/icon.png'
local UI_LAYER = 5
local UI = require('Modules/DemoUI')
local root, world, panel, card
-- Loaded once; their handles stay held while the scripts run, until a restart unloads the package.
local template, cardMaterial

local function button(name, text, x, onClick)
  UI.BottomButton(root, name, text, { x = 300, y = 76 }, { x = x, y = 80 }, onClick)
end

-- The language's own members and its stored choice; the table of a language other than the default one is loaded.
local function setLanguage(code)
  Lang.SwitchLanguage(code)
  Lang.CurrentLang = code
  Lang.IsDefaultLanguage = code == Lang.DefaultLang
  Lang.ClearAllCache()
  if not Lang.IsDefaultLanguage then Lang.LoadLanguageFromResource(code) end
end

-- A fresh copy of the panel: its localised components swap their content when they are shown.
local function buildPanel()
  for _, go in ipairs({ panel, card }) do
    if go ~= nil and not IsNull(go) then GameObject.Destroy(go) end
  end
  panel = root:AddChild(template)
  panel.Transform:SetAsFirstSibling()
  local stateButton = panel.Transform:Find('StateButton').GameObject
  local controller = stateButton:GetComponent(UIController)
  MyButton.Get(stateButton):AddClick(function() controller.SelectedIndex = 1 - controller.SelectedIndex end)
  ImgLoader.Get(panel.Transform:Find('Icon').GameObject).Url = ICON

  -- The card is drawn by the world camera, below the panel.
  card = panel.Transform:Find('Card').GameObject
  card.Transform:SetParent(world.Transform)
  card:SetLayer(0)
  card.Transform.Position = { x = 0, y = -3.95, z = 0 }
  card.Transform.LocalScale = { x = 2, y = 2, z = 1 }
  card:GetComponent(WorldMesh).SharedMaterial = cardMaterial
  LoggerHelper.Log('LanguageDemo: panel in ' .. Lang.CurrentLang)
end

local function makeWorld()
  world = GameObject.New('LanguageDemoWorld')
  local eye = GameObject.New('LanguageDemoCamera', world.Transform)
  eye.Transform.Position = { x = 0, y = 0, z = -10 }
  local camera = eye:AddComponent(Camera)
  camera.Orthographic = true
  camera.CullingMask = bit.bnot(bit.lshift(1, UI_LAYER))
  UI.FitCamera(camera, 7.2, 12.8)
  if cardMaterial ~= nil then return end
  ResourcesMgr.Instance:LoadAssetSyncLua(CARD, function(texture)
    cardMaterial = Material.New('Taveth/Unit', 'LangDemoCard')
    cardMaterial.MainTexture = texture
  end, Texture)
end

function LanguageDemo.Show()
  if root ~= nil and not IsNull(root) then return end
  if template == nil then ResourcesMgr.Instance:LoadAssetSyncLua(TEMPLATE, function(t) template = t end) end
  if template == nil then
    LoggerHelper.LogError('LanguageDemo: the panel template ' .. TEMPLATE .. ' could not be loaded')
    return
  end
  if FirstScreen then FirstScreen.Hide() end
  UI.RestBootScreen(true)
  makeWorld()
  root = UI.Canvas('LanguageDemo')
  button('SwitchButton', '繁體 / 简体', -170, function()
    setLanguage(Lang.IsDefaultLanguage and 'Cnft' or Lang.DefaultLang)
    buildPanel()
  end)
  button('BackButton', '返回', 170, function() LanguageDemo.Hide() end)
  buildPanel()
  LoggerHelper.Log('LanguageDemo: shown')
end

function LanguageDemo.Hide()
  for _, go in ipairs({ root, world }) do
    if go ~= nil and not IsNull(go) then GameObject.Destroy(go) end
  end
  root, world, panel, card = nil, nil, nil, nil
  UI.RestBootScreen(false)
  if FirstScreen then FirstScreen.Show() end
end

return LanguageDemo

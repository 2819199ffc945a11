-- Entry script of the demo: brings the loading screen to its end, then enters the game through the launcher.
-- The skill editor's scene starts the same host in tool mode: its own scripts take over.
if GameSetting.IsSkillEditor then
  require 'SkillEditor/SkillEditorMain'
  return
end
LoggerHelper.Init()
require 'Launcher/Launcher'

function Main()
  local loading = MainProcess.Instance
  if loading == nil or not loading.GameObject.ActiveSelf then
    Launcher.EnterGame()
    return
  end
  MainProcess.SetText(Lang.Get('进入游戏'))
  MainProcess.SetFinishCallback(function() Launcher.EnterGame() end)
  MainProcess.SetProgress(1, 60)
end

function OnDestroy()
  -- The first screen comes with the module scripts, which may not have been loaded yet.
  if FirstScreen ~= nil then FirstScreen.Hide() end
end

-- Application events the host forwards; the demo has nothing to do on them.
function OnLevelWasLoaded(scene) end
function OnApplicationPause(paused) end
function OnApplicationFocus(focused) end
function ShowResizeWindowTips() end

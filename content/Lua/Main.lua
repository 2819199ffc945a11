-- Entry script of the demo: brings the loading screen to its end, then shows the first screen.
LoggerHelper.Init()
require 'Launcher/FirstScreen'

function Main()
  local loading = MainProcess.Instance
  if loading == nil or not loading.GameObject.ActiveSelf then
    FirstScreen.Show()
    return
  end
  MainProcess.SetText('进入游戏')
  MainProcess.SetFinishCallback(function() FirstScreen.Show() end)
  MainProcess.SetProgress(1, 60)
end

function OnDestroy()
  FirstScreen.Hide()
end

-- Application events the host forwards; the demo has nothing to do on them.
function OnLevelWasLoaded(scene) end
function OnApplicationPause(paused) end
function OnApplicationFocus(focused) end
function ShowResizeWindowTips() end

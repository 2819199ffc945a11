-- The launcher: loads the config and module scripts, then shows the game's first screen.
Launcher = {}

function Launcher.EnterGame()
  ResourcesMgr.Instance:LoadLuaBrach(function()
    require 'Config/FirstScreenConfig'
    require 'Modules/FirstScreen'
    FirstScreen.Show()
  end)
end

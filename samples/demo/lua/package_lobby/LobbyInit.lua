-- The lobby module's init object: starts the login, and once signed in shows the lobby panel whenever the
-- lobby scene is the active one (at the first start and after every return from a game).
local LobbyPanel = require('package_lobby/LobbyPanel')

local LobbyInit = Class('LobbyInit')

Lobby = {}

-- Opens the panel as soon as the lobby scene's canvas exists.
function Lobby.Show()
  if Lobby.waiting then
    return
  end
  Lobby.waiting = Timer.Every(function()
    if Host.SceneObject.Find(LobbyPanel.Parent) == nil then
      return true
    end
    Lobby.waiting = nil
    Lobby.panel = LobbyPanel.New()
    return false
  end)
end

function LobbyInit:ctor()
  Host.LuaManager.Instance:StartLogin(function()
    Host.Log.Info('Lobby: signed in; opening the lobby')
    Lobby.Show()
  end)
end

function LobbyInit:gc()
  if Lobby.panel then
    Lobby.panel:Close()
    Lobby.panel = nil
  end
end

return LobbyInit

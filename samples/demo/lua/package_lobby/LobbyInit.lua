-- The lobby module's init object: starts the login, and once signed in shows the lobby panel whenever the
-- lobby scene is the active one (at the first start and after every return from a game).
local LobbyPanel = require('package_lobby/LobbyPanel')

local LobbyInit = Class('LobbyInit')

Lobby = { opened = 0 }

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
    -- The start scene's loading panel stays on the surviving main canvas until the game hides it.
    local loading = Host.Main_LoadingUI.Instance
    if loading then
      loading:CtrLoadingObjActive(false)
    end
    Lobby.panel = LobbyPanel.New()
    Lobby.opened = Lobby.opened + 1
    if Lobby.opened > 1 then
      Host.Log.Info('Lobby: back in the lobby')
    end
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

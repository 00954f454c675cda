-- Module 3, the map: its init object holds what outlives the scene's components (the world data download)
-- and leads back to the lobby.
local MapInit = Class('MapInit')

function MapInit:ctor()
  Map = self
  Host.Log.Info('Map: module 3 started')
end

function MapInit:Back()
  Host.Log.Info('Map: back to the lobby')
  if self.download then
    self.download:Stop()
    self.download = nil
  end
  Host.MoudleManager.BackToLobby()
  Host.MoudleManager.ReleaseModuleInit()
  Lobby.Show()
end

function MapInit:gc()
  if Map == self then
    Map = nil
  end
end

return MapInit

-- Module 2, the slime arena: its init object keeps the round's score (with the shared fight rules) while
-- the scene's Lua components play it, and leads back to the lobby.
local ArenaInit = Class('ArenaInit')

function ArenaInit:ctor()
  self.score = Fight.NewScore()
  self.hits = 0
  Arena = self
  Host.Log.Info('Arena: module 2 started')
end

-- A slime was hit; returns the points it gave.
function ArenaInit:Hit(base)
  self.hits = self.hits + 1
  local gained = Fight.Hit(self.score, base, Timer.now)
  Host.Log.Info('Arena: hit ' .. self.hits .. ' for ' .. gained .. ' points, score ' .. self.score.points)
  if self.score.points > MyData.best then
    MyData.best = self.score.points
  end
  if self.hud then
    self.hud:Show(self.score)
  end
  return gained
end

function ArenaInit:Back()
  Host.Log.Info('Arena: back to the lobby after ' .. self.hits .. ' hits, ' .. self.score.points .. ' points')
  Host.MoudleManager.BackToLobby()
  Host.MoudleManager.ReleaseModuleInit()
  Lobby.Show()
end

function ArenaInit:gc()
  if Arena == self then
    Arena = nil
  end
end

return ArenaInit

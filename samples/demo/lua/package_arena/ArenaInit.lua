-- Module 2, the slime arena: its init object keeps the round's score (with the shared fight rules) while
-- the scene's Lua components play it, and leads back to the lobby.
local Effects = require('package_arena/Effects')

local ArenaInit = Class('ArenaInit')

function ArenaInit:ctor()
  self.score = Fight.NewScore()
  self.hits = 0
  Arena = self
  Host.Log.Info('Arena: module 2 started')
end

-- A slime was hit at a world position; returns the points it gave. Sparks burst there, the hero dashes to it,
-- and a new best score is kept in the preference store at once.
function ArenaInit:Hit(base, where, kind)
  self.hits = self.hits + 1
  local gained = Fight.Hit(self.score, base, Timer.now)
  Host.Log.Info('Arena: hit ' .. self.hits .. ' for ' .. gained .. ' points, score ' .. self.score.points)
  if where then
    local sparks = Effects.Burst(where, kind == 'king' and 40 or 24)
    if self.hits == 1 then
      Host.Log.Info('Arena: sparks burst, ' .. sparks .. ' particles')
    end
    if self.hero and self.hero:Dash(where) then
      Host.Log.Info('Arena: the hero dashes')
    end
  end
  if MyData:KeepBest(self.score.points) then
    Host.Log.Info('Arena: new best score ' .. self.score.points)
  end
  if self.hud then
    self.hud:Show(self.score)
  end
  return gained
end

function ArenaInit:Back()
  Host.Log.Info('Arena: back to the lobby after ' .. self.hits .. ' hits, ' .. self.score.points .. ' points')
  Track.Send('demo_score', { points = self.score.points, hits = self.hits, best = MyData.best, round = { combo = self.score.combo } })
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

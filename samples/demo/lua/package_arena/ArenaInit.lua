-- Module 2, the slime arena: its init object keeps the round's score (with the shared fight rules) while
-- the scene's Lua components play it, and leads back to the lobby.
local Effects = require('package_arena/Effects')

local ArenaInit = Class('ArenaInit')

local CRIT_NAMES = { [1] = 'critical', [2] = 'final critical' }

function ArenaInit:ctor()
  self.score = Fight.NewScore()
  self.hits = 0
  Arena = self
  Host.Log.Info('Arena: module 2 started')
end

-- A slime was hit at a world position; returns the points it gave. Sparks burst there, the hero dashes to it,
-- its number floats up (critical hits shake the camera), and a new best score is kept in the preference store.
function ArenaInit:Hit(base, where, kind)
  self.hits = self.hits + 1
  local gained, crit = Fight.Hit(self.score, base, Timer.now)
  Host.Log.Info('Arena: hit ' .. self.hits .. ' for ' .. gained .. ' points, score ' .. self.score.points)
  if where then
    local sparks = Effects.Burst(where, kind == 'king' and 40 or 24)
    if self.hits == 1 then
      Host.Log.Info('Arena: sparks burst, ' .. sparks .. ' particles')
    end
    if self.hero and self.hero:Dash(where) then
      Host.Log.Info('Arena: the hero dashes')
    end
    if self.hud then
      self.hud:ShowHurt(gained, crit, where)
    end
  end
  if crit ~= Fight.NORMAL and Effects.Shake() then
    Host.Log.Info('Arena: ' .. CRIT_NAMES[crit] .. ' hit, the camera shakes')
  end
  if MyData:KeepBest(self.score.points) then
    Host.Log.Info('Arena: new best score ' .. self.score.points)
  end
  if self.hud then
    self.hud:Show(self.score)
  end
  return gained
end

-- A tap on the ground at a screen point: the combo ends.
-- The scene stands (its display has started): the members a hit uses are built on a pool thread a few frames
-- later, clear of the scene's first frames and well before a player's first tap.
local PREPARE_AFTER_SECONDS = 0.2

function ArenaInit:SceneReady()
  Timer.After(PREPARE_AFTER_SECONDS, function()
    if Effects.Prepare() then
      Host.Log.Info('Arena: the members a hit uses are being built')
    end
  end)
end

function ArenaInit:Miss(screen)
  Fight.Miss(self.score)
  Host.Log.Info('Arena: miss')
  if self.hud then
    self.hud:ShowMiss(screen)
    self.hud:Show(self.score)
  end
end

-- The hit object's animator squashes it; the log tells what the animator did.
function ArenaInit:Squash(go)
  local name = go.Name
  Effects.Squash(go, function(inSquash, scale)
    Host.Log.Info(string.format('Arena: %s squashes (animator state %s, scale %.2f x %.2f)', name,
      inSquash and '"squash"' or 'not "squash"', scale.x, scale.y))
  end)
end

function ArenaInit:Back()
  Host.Log.Info('Arena: back to the lobby after ' .. self.hits .. ' hits, ' .. self.score.points .. ' points')
  Track.Send('demo_score', { points = self.score.points, hits = self.hits, best = MyData.best, round = { combo = self.score.combo } })
  -- The pool's parked slimes and the effects belong to this scene, which goes now.
  Host.ObjectPool.Clear()
  Effects.Reset()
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

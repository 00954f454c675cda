-- The shared package, started once for the whole run: the player's data, reachable by the host through
-- the global HostGetMyData (GetPlayerId, GetName). The best score lives in the engine's preference store, so
-- it is there again after a restart.
local ShareInit = Class('ShareInit')

local BEST_KEY = 'demo.bestScore'

-- Keeps points as the best score when they beat it, saved at once; returns whether they did.
local function keepBest(self, points)
  if points <= self.best then
    return false
  end
  self.best = points
  Host.Preferences.SetInt(BEST_KEY, points)
  Host.Preferences.Save()
  return true
end

function ShareInit:ctor()
  local id = Host.DeviceUtil.Instance:SDKGetMacAddress()
  MyData = {
    id = id,
    name = '玩家 Player ' .. string.sub(tostring(id), 1, 4),
    best = Host.Preferences.GetInt(BEST_KEY, 0),
    KeepBest = keepBest,
  }
  HostGetMyData = {
    GetPlayerId = function() return MyData.id end,
    GetName = function() return MyData.name end,
  }
  Host.Log.Info('package_share: player ' .. MyData.name .. ', best score ' .. MyData.best)
end

return ShareInit

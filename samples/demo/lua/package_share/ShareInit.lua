-- The shared package, started once for the whole run: the player's data, reachable by the host through
-- the global HostGetMyData (GetPlayerId, GetName).
local ShareInit = Class('ShareInit')

function ShareInit:ctor()
  local id = Host.DeviceUtil.Instance:SDKGetMacAddress()
  MyData = {
    id = id,
    name = '玩家 Player ' .. string.sub(tostring(id), 1, 4),
    best = 0,
  }
  HostGetMyData = {
    GetPlayerId = function() return MyData.id end,
    GetName = function() return MyData.name end,
  }
  Host.Log.Info('package_share: player ' .. MyData.name)
end

return ShareInit

-- The shared fight rules, started once for the whole run; game modules use them through the global Fight.
local FightInit = Class('FightInit')

function FightInit:ctor()
  Fight = require('package_fight/Rules')
  Host.Log.Info('package_fight: rules ready')
end

return FightInit

-- The framework's bootstrap: loads the framework, defines the per-frame globals the host calls, and
-- listens on the event bus. The host runs it once when the Lua environment starts.

local Class = require('FrameWork.Base.Class')
local json = require('rapidjson')
require('pb')
local lpeg = require('lpeg')

-- In bundle mode a module outside a directory is stored with its extension; "LuaMain" then comes from there.
if Host.AppConfig.LuaBundleMode then
  package.preload['LuaMain'] = function() return require('LuaMain.lua') end
end

Frames = { update = 0, late = 0, fixed = 0, dt = 0, unscaled = 0, fixedStep = 0, events = {} }
BootJson = json.encode({ booted = lpeg.match(lpeg.P('yes'), 'yes') == 4 })
Panel = require('Game.Ui.MainPanel').New()

function Update(dt, unscaled)
  Frames.update = Frames.update + 1
  Frames.dt = dt
  Frames.unscaled = unscaled
end

function LateUpdate()
  Frames.late = Frames.late + 1
end

function FixedUpdate(step)
  Frames.fixed = Frames.fixed + 1
  Frames.fixedStep = step
end

-- Every TCP packet: message id, body bytes, result code.
function CSToLuaSendNetMsg(id, body, code)
  Frames.packets = (Frames.packets or '') .. id .. ':' .. #body .. ':' .. code .. ' '
end

Host.GameEvent.RegisterEvent('LuaFrame', 7000, function(stage, note)
  Frames.events[#Frames.events + 1] = tostring(stage) .. ':' .. tostring(note)
end)

Class.booted = true

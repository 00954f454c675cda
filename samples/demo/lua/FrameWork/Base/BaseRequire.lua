-- The framework's bootstrap, run once when the Lua environment starts: loads the framework modules into
-- globals and defines the per-frame functions the host calls.
Class = require('FrameWork.Base.Class')
Event = require('FrameWork.Base.Event')
Timer = require('FrameWork.Base.Timer')
Lang = require('FrameWork.Base.Lang')
Net = require('FrameWork.Base.Net')
Ui = require('FrameWork.Base.Ui')
Track = require('FrameWork.Base.Track')
Chat = require('FrameWork.Base.Chat')

-- In bundle mode a module outside any directory is stored under its file name; "LuaMain" comes from there.
if Host.AppConfig.LuaBundleMode then
  package.preload['LuaMain'] = function() return require('LuaMain.lua') end
end

Frame = { count = 0, time = 0, dt = 0 }

function Update(dt, unscaled)
  Frame.count = Frame.count + 1
  Frame.dt = dt
  Frame.time = Frame.time + unscaled
  Timer.Tick(dt)
end

function LateUpdate()
end

function FixedUpdate(step)
end

Host.Log.Info('BaseRequire: framework loaded')

-- The framework's clean-up, run when the Lua host is disabled.
Host.GameEvent.RemoveEvent('LuaFrame')
Host.Log.Info('LuaDispose: framework released after ' .. Frames.update .. ' frames')

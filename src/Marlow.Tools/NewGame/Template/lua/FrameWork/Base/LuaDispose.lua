-- The framework's clean-up. The Lua host requires this module when it stops (the window closes, or the
-- session restarts after a change in development).
Host.Log.Info('LuaDispose: stopped after ' .. Frame.count .. ' frames')

-- The framework's clean-up, run when the Lua host is disabled.
Timer.Clear()
for _, owner in ipairs({ 'LuaMain', 'Lobby', 'Arena' }) do
  Event.Off(owner)
end
Host.Log.Info('LuaDispose: framework released after ' .. Frame.count .. ' frames')

-- The framework's clean-up, run when the Lua host is disabled.
Timer.Clear()
Chat.Disconnect()
for _, owner in ipairs({ 'LuaMain', 'Lobby', 'Arena', 'Map' }) do
  Event.Off(owner)
end
Host.Log.Info('LuaDispose: framework released after ' .. Frame.count .. ' frames')

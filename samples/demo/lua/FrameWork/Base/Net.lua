-- The game server's messages over the TCP connection: JSON bodies, handlers by message id, and the global
-- CSToLuaSendNetMsg through which the host hands over every packet on the main thread.
local json = require('rapidjson')

local Net = {
  Msg = { Login = 1001, LoginReply = 1002, Echo = 1100 },
  handlers = {},
  received = 0,
}

function Net.On(id, fn)
  Net.handlers[id] = fn
end

function Net.Off(id)
  Net.handlers[id] = nil
end

function Net.Send(id, message)
  local body = json.encode(message or {})
  return Host.NetWorkManager.Instance:SendMessage(id, body)
end

-- "host:port" (a scheme in front is allowed) into its parts; nil when it is not one.
function Net.ParseAddress(text)
  local host, port = tostring(text or ''):gsub('^%a+://', ''):match('^([^:/]+):(%d+)')
  if host then
    return host, tonumber(port)
  end
  return nil
end

function CSToLuaSendNetMsg(id, body, code)
  Net.received = Net.received + 1
  if Net.received == 1 then
    Host.Log.Info('CSToLuaSendNetMsg: first packet, message ' .. tostring(id))
  end
  local handler = Net.handlers[id]
  if not handler then
    Host.Log.Warning('Net: no handler for message ' .. tostring(id))
    return
  end
  local ok, message = pcall(json.decode, body or '')
  if not ok then
    Host.Log.Error('Net: message ' .. tostring(id) .. ' is not JSON: ' .. tostring(message))
    return
  end
  handler(message, code)
end

return Net

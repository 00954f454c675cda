-- The chat of the lobby over the game's gRPC message stream: one long-lived call to the server the login
-- configuration names ("grpcUrl"); every line sent is a JSON text {from, text}, and every line the server
-- sends back (its echo of ours, and the other players' lines) arrives as the event G_GrpcReviceMessage.
local json = require('rapidjson')

local Chat = {
  Events = { Message = 63, ReceiveError = 64, SendError = 65, LoginError = 66 },
  listeners = {},
  lines = {},
}

local function client()
  local manager = Host.GameManager.Instance
  return manager and manager.grpcClient
end

-- Opens the stream once; true when it is open.
function Chat.Connect()
  local grpc = client()
  if grpc == nil then
    return false
  end
  if grpc.IsActive then
    return true
  end
  local url = Host.GameConfig.GrpcURL
  if url == nil or url == '' then
    Host.Log.Info('Chat: no gRPC server in the login configuration')
    return false
  end
  Event.On('Chat', Chat.Events.Message, Chat.Received)
  Event.On('Chat', Chat.Events.SendError, function(code) Host.Log.Warning('Chat: a line was not sent (' .. tostring(code) .. ')') end)
  grpc:StartClient(url, Host.ChannelCredentials.Insecure, { ['player-id'] = MyData and MyData.id or '' })
  grpc:ReviceMessageAsync()
  Host.Log.Info('Chat: connected to ' .. url)
  return true
end

function Chat.Send(text)
  local grpc = client()
  if grpc == nil or not grpc.IsActive then
    return false
  end
  grpc:SendGrpcMessage(json.encode({ from = MyData and MyData.name or '', text = text }))
  Host.Log.Info('Chat: sent "' .. text .. '"')
  return true
end

function Chat.Received(content)
  local ok, line = pcall(json.decode, content or '')
  if not ok or type(line) ~= 'table' then
    line = { from = '?', text = tostring(content) }
  end
  Chat.lines[#Chat.lines + 1] = line
  Host.Log.Info('Chat: received "' .. tostring(line.text) .. '" from ' .. tostring(line.from))
  for _, fn in pairs(Chat.listeners) do
    fn(line)
  end
end

-- fn(line) for every line received; the owner's listener replaces its previous one.
function Chat.Listen(owner, fn)
  Chat.listeners[owner] = fn
end

function Chat.Disconnect()
  Event.Off('Chat')
  local grpc = client()
  if grpc and grpc.IsActive then
    grpc:StopClient()
  end
end

return Chat

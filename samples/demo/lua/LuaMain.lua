-- The login module: LuaMain connects to the game server named by the login configuration ("loginUrl",
-- host:port), signs in with the device identifier, and hands control back with OnLoginOk once the
-- server accepts. A failed connection is tried again every three seconds.
local json = require('rapidjson')

local Login = { attempts = 0, done = false }
LoginState = Login

local function status(text)
  Login.status = text
  Host.Log.Info('LuaMain: ' .. text)
end

local function connect()
  local host, port = Net.ParseAddress(Host.GameConfig.LoginURL)
  if not host then
    status('no game server address in the login configuration: "' .. tostring(Host.GameConfig.LoginURL) .. '"')
    return
  end
  Login.attempts = Login.attempts + 1
  status(Lang.Both('connecting') .. ' ' .. host .. ':' .. port)
  Host.NetWorkManager.Instance:Connect(host, port)
end

local function retryLater()
  if not Login.done then
    status(Lang.Both('connect_failed'))
    Timer.After(3, connect)
  end
end

local function onNetStatus(value)
  local s = tonumber(value)
  if s == Event.Net.CONNECTED and not Login.done then
    Net.Send(Net.Msg.Login, { account = Host.DeviceUtil.Instance:SDKGetMacAddress(), name = MyData and MyData.name or 'guest' })
  elseif s == Event.Net.CONNECT_FAILED or s == Event.Net.TIMEOUT or s == Event.Net.RECPACKERROR then
    retryLater()
  end
end

Net.On(Net.Msg.LoginReply, function(reply)
  if reply.code ~= 0 then
    status('login refused: ' .. json.encode(reply))
    return
  end
  Login.done = true
  Login.session = reply.session
  status(Lang.Both('login_ok') .. ' (session ' .. tostring(reply.session) .. ')')
  Track.Send('demo_login', { attempts = Login.attempts, session = tostring(reply.session), app = { version = Host.Application.Version } })
  Host.LuaManager.Instance:OnLoginOk()
end)

function LuaMain()
  Event.On('LuaMain', Event.NetStatus, onNetStatus)
  Host.NetWorkManager.Instance:OnStart()
  connect()
end

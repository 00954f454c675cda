-- The event bus ids the scripts listen to, and registration by owner name.
local Event = {
  NetStatus = 10,
  UpdateStatus = 7000,
  UpdateProgress = 7001,
  BeginUpdate = 7002,
  EndUpdate = 7003,
  OverUpdate = 7004,
  ManualRecoverDownLoad = 7008,
}

-- Connection states of the TCP client (the values of G_NetStatus).
Event.Net = {
  NONE = 0, TRY_CONNECTING = 1, CONNECTED = 2, CONNECT_FAILED = 3, CLOSED = 5,
  NONET = 6, CHANGENET = 7, RECPACKERROR = 8, TIMEOUT = 10,
}

function Event.On(owner, id, fn)
  Host.GameEvent.RegisterEvent(owner, id, fn)
end

function Event.Off(owner)
  Host.GameEvent.RemoveEvent(owner)
end

return Event

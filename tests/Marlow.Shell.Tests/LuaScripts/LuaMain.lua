-- The login module: defines the global LuaMain, which the host calls after loading it.
function LuaMain()
  LoginStarted = true
  Host.LuaManager.Instance:OnLoginOk()
end

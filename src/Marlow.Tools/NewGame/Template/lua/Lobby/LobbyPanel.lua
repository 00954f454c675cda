-- The lobby's one script: a Lua component on the scene's canvas (res/Lobby/Resources/Scenes/Lobby.scene
-- names it as "Lobby.LobbyPanel"). The host requires this module, calls New() for the component's object
-- table, sets its gameObject, transform and cshap, then calls Awake, OnEnable and, on the first frame, Start.

---@class LobbyPanel
---@field gameObject Host.SceneObject
---@field transform Host.Transform
local LobbyPanel = {}
LobbyPanel.__index = LobbyPanel

function LobbyPanel.New()
  return setmetatable({ presses = 0 }, LobbyPanel)
end

-- The component of type wanted (a class table such as Host.Text) on the child at path.
local function child(self, path, wanted)
  local found = self.transform:Find(path)
  return found and found.SceneObject:GetComponent(wanted)
end

function LobbyPanel:Awake()
  self.message = child(self, 'Message', Host.Text)
  self.message.Value = 'Hello from Lua!'
  child(self, 'Button', Host.Button).OnClick:AddListener(function() self:Pressed() end)
end

function LobbyPanel:Start()
  -- The loading screen of the start scene stays over the game until a script hides it (a game may keep it
  -- up while it signs in); this one has nothing to wait for.
  local loading = Host.Main_LoadingUI.Instance
  if loading then
    loading:CtrLoadingObjActive(false)
  end
  Host.Log.Info('Lobby: scene ready, the message reads "' .. self.message.Value .. '"')
end

function LobbyPanel:Pressed()
  self.presses = self.presses + 1
  self.message.Value = 'Pressed ' .. self.presses .. ' time(s)'
  Host.Log.Info('Lobby: ' .. self.message.Value)
end

return LobbyPanel

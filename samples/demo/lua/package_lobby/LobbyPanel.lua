-- The lobby panel: the player's name and best score, and one row per game module with its download state, the
-- size still to download (GetNeedUpdateSize), a progress bar while it downloads, and a button that enters it. A
-- module that is out of date is downloaded first and entered when its download ends. The news banner is a
-- remote image: the image cache downloads it from the content server once and shows its copy after that. The
-- chat line talks over the gRPC stream; entering a module is an analytics event.
local LobbyPanel = Class('LobbyPanel')

local NEWS = '/banner/news.png'

LobbyPanel.Parent = 'LobbyCanvas'
LobbyPanel.Bundle = 'lobby_ui.asset3d'

local READY, NEEDS_UPDATE, DOWNLOADING = 0, 1, 2

-- The lobby's picture of each game module.
local ICONS = { [2] = 'icon_arena', [3] = 'icon_map' }

-- What the chat button says, in turn.
local GREETINGS = { 'chat_hello', 'chat_ready', 'chat_gg' }

function LobbyPanel:ctor()
  self.rows = {}
  self.go = Ui.Open('UI/LobbyPanel', LobbyPanel.Bundle, LobbyPanel.Parent)
  if self.go == nil then
    return
  end
  Ui.SetText(self.go, 'Title', Lang.Both('lobby_title', '\n'))
  Ui.SetText(self.go, 'Player', Lang.Both('welcome', ' ') .. '  ' .. (MyData and MyData.name or ''))
  local best = MyData and MyData.best or 0
  Ui.SetText(self.go, 'Status', Lang.Both('online', ' · ') .. '\n' .. Lang.Both('best', ' · ', best))
  Ui.SetText(self.go, 'Footer', Lang.Both('gesture_hint', '\n'))
  Host.Log.Info('Lobby: best score ' .. best)
  local list = Ui.Find(self.go, 'List')
  local items = Host.LoadConfigFiles.gamelist.gameitem
  for i = 1, #items do
    local id = items[i].id
    if id ~= 1 then
      self:AddRow(id, list)
    end
  end
  Event.On('Lobby', Event.UpdateProgress, function(progress, id) self:OnProgress(id, progress) end)
  Event.On('Lobby', Event.EndUpdate, function(id) self:OnDownloaded(id) end)
  self:Refresh()
  self:ShowNews()
  self:OpenChat()
  Host.Log.Info('Lobby: panel open with ' .. #self.rows .. ' game module(s)')
end

function LobbyPanel:ShowNews()
  local cache = Host.AsyncImageDownload.Instance
  local image = Ui.Get(self.go, 'News', Host.Image)
  if cache == nil or image == nil then
    return
  end
  if Host.GameConfig.CdnAssetUrl == '' then
    Host.Log.Info('Lobby: no content server for the news banner')
    return
  end
  cache:SetAsyncImage(NEWS, image)
  self.newsWait = Timer.Every(function()
    if image.Sprite == nil then
      return true
    end
    self.newsWait = nil
    local texture = image.Sprite.Texture
    Host.Log.Info('Lobby: news banner shown, ' .. texture.Width .. 'x' .. texture.Height)
    return false
  end)
end

-- The chat line: the newest line said, and a button that sends the next of the greetings.
function LobbyPanel:OpenChat()
  self.said = 0
  local last = Chat.lines[#Chat.lines]
  self:ShowChat(last)
  Chat.Listen('Lobby', function(line) self:ShowChat(line) end)
  Ui.OnClick(self.go, 'Chat/ChatSend', function()
    if not Chat.Connect() then
      return
    end
    self.said = self.said % #GREETINGS + 1
    Chat.Send(Lang.Both(GREETINGS[self.said], ' '))
  end)
  Chat.Connect()
end

function LobbyPanel:ShowChat(line)
  if self.go == nil then
    return
  end
  Ui.SetText(self.go, 'Chat/Line', line and (tostring(line.from) .. ': ' .. tostring(line.text)) or Lang.Both('chat_empty', ' · '))
end

function LobbyPanel:AddRow(id, list)
  local go = Ui.Open('UI/ModuleRow', LobbyPanel.Bundle, nil)
  if go == nil then
    return
  end
  go.Transform:SetParent(list.Transform, false)
  -- Named after its module, so "Module3/Enter" finds this row's button.
  go.Name = 'Module' .. id
  local row = { id = id, go = go, progress = 0 }
  self.rows[#self.rows + 1] = row
  Ui.SetText(go, 'Name', Lang.Both('module_' .. id, '\n'))
  local icon = Host.ResouseManager.LoadSpriteForBundle('UI/' .. (ICONS[id] or ICONS[2]), LobbyPanel.Bundle)
  local image = Ui.Get(go, 'Icon', Host.Image)
  if icon and image then
    image.Sprite = icon
  end
  Ui.OnClick(go, 'Enter', function() self:Enter(row) end)
end

function LobbyPanel:Status(row)
  return Host.ResUpdateManager.Instance:GetDownLoadStatus(row.id)
end

function LobbyPanel:Refresh()
  for _, row in ipairs(self.rows) do
    local status = self:Status(row)
    row.status = status
    if status == DOWNLOADING then
      Ui.SetText(row.go, 'State', Lang.Both('state_downloading', '\n', math.floor(row.progress * 100)))
    elseif status == NEEDS_UPDATE then
      Ui.SetText(row.go, 'State', Lang.Both('state_download', '\n', Host.LoadConfigFiles.GetNeedUpdateSize(row.id)))
    else
      Ui.SetText(row.go, 'State', Lang.Both('state_ready', '\n'))
    end
    Ui.SetActive(row.go, 'Bar', status == DOWNLOADING)
    Ui.SetFill(row.go, 'Bar/Fill', row.progress)
    Ui.SetText(row.go, 'Enter/Label', Lang.Both(status == READY and 'enter' or 'download', '\n'))
  end
end

function LobbyPanel:Find(id)
  for _, row in ipairs(self.rows) do
    if row.id == id then
      return row
    end
  end
  return nil
end

function LobbyPanel:OnProgress(id, progress)
  local row = self:Find(tonumber(id))
  if row then
    row.progress = tonumber(progress) or 0
    self:Refresh()
  end
end

function LobbyPanel:OnDownloaded(id)
  local row = self:Find(tonumber(id))
  if row == nil then
    return
  end
  row.progress = 1
  Host.Log.Info('Lobby: module ' .. row.id .. ' downloaded')
  self:Refresh()
  if self.entering == row.id then
    self:Enter(row)
  end
end

-- Out of date: the module loader queues the download and the row follows it; up to date: the module loads.
function LobbyPanel:Enter(row)
  self.entering = row.id
  local status = self:Status(row)
  if status == DOWNLOADING then
    return
  end
  Host.Log.Info('Lobby: entering module ' .. row.id .. (status == READY and '' or ' (download first)'))
  if status == READY then
    Track.Send('demo_module_enter', { module = row.id, name = Lang.En('module_' .. row.id), best = MyData and MyData.best or 0 })
  end
  Host.MoudleManager.LoadIntoMoudle(row.id)
  if status == READY then
    self:Close()
  else
    self:Refresh()
  end
end

function LobbyPanel:Close()
  Event.Off('Lobby')
  Chat.Listen('Lobby', nil)
  if self.newsWait then
    Timer.Cancel(self.newsWait)
    self.newsWait = nil
  end
  Ui.Close(self.go)
  self.go = nil
  if Lobby.panel == self then
    Lobby.panel = nil
  end
end

return LobbyPanel

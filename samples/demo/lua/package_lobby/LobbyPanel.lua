-- The lobby panel: the mascot, the title with its letters spaced, the player's name and best score, the
-- carousel of the game modules, and the list of module rows and news (package_lobby/ModuleList). A module that
-- is out of date is downloaded first (the row follows its progress) and entered when its download ends;
-- entering a module is an analytics event. The news banner is a remote image: the image cache downloads it
-- from the content server once and shows its copy after that. The chat line talks over the gRPC stream.
local ModuleList = require('package_lobby/ModuleList')
local ModuleCarousel = require('package_lobby/ModuleCarousel')
local Mascot = require('package_lobby/Mascot')
local ArenaWarmUp = require('package_lobby/ArenaWarmUp')

-- When the panel starts building, on a pool thread, the members its modules' loading frames touch.
local WARM_UP_AFTER_SECONDS = 0.3

local LobbyPanel = Class('LobbyPanel')

local NEWS = '/banner/news.png'

LobbyPanel.Parent = 'LobbyCanvas'
LobbyPanel.Bundle = 'lobby_ui.asset3d'

local READY, DOWNLOADING = 0, 2

-- What the chat button says, in turn.
local GREETINGS = { 'chat_hello', 'chat_ready', 'chat_gg' }

function LobbyPanel:ctor()
  self.bundle = LobbyPanel.Bundle
  self.go = Ui.Open('UI/LobbyPanel', self.bundle, LobbyPanel.Parent)
  if self.go == nil then
    return
  end
  local best = MyData and MyData.best or 0
  Ui.SetText(self.go, 'Title', Lang.Both('lobby_title', '\n'))
  self:SpaceTitle(3)
  Ui.SetText(self.go, 'Player', Lang.Both('welcome', ' ') .. '  ' .. (MyData and MyData.name or ''))
  Ui.SetText(self.go, 'Status', Lang.Both('online', ' · ') .. '\n' .. Lang.Both('best', ' · ', best))
  Ui.SetText(self.go, 'Footer', Lang.Both('gesture_hint', '\n'))
  Ui.SetText(self.go, 'ListHeader/Label', Lang.Both('list_title', ' · '))
  Host.Log.Info('Lobby: best score ' .. best)

  local modules = {}
  local items = Host.LoadConfigFiles.gamelist.gameitem
  for i = 1, #items do
    if items[i].id ~= 1 then
      modules[#modules + 1] = items[i].id
    end
  end
  self.modules = modules
  self.list = ModuleList.New(self, Ui.Find(self.go, 'ListView/Cells'), modules)
  self.carousel = ModuleCarousel.New(self, Ui.Find(self.go, 'Carousel'), modules, function(id) self.list:LocateModule(id) end)
  self.mascot = Mascot.Start(Ui.Find(self.go, 'Mascot'), self.bundle)
  Ui.OnClick(self.go, 'ListHeader/NewsEnd', function() self.list:LocateLastNews() end)
  Ui.OnClick(self.go, 'ListHeader/NewsTop', function() self.list:Locate(0) end)

  Event.On('Lobby', Event.UpdateProgress, function(progress, id) self:OnProgress(id, progress) end)
  Event.On('Lobby', Event.EndUpdate, function(id) self:OnDownloaded(id) end)
  self:ShowNews()
  self:OpenChat()
  -- Clear of the panel's first frames, long before a player can press a module's Enter.
  self.warmUp = Timer.After(WARM_UP_AFTER_SECONDS, function()
    self.warmUp = nil
    for _, id in ipairs(modules) do
      ArenaWarmUp.Start(id)
    end
  end)
  Host.Log.Info('Lobby: panel open with ' .. #modules .. ' game module(s), ' .. self.list.count .. ' list entries')
end

-- The title's letters a little apart (TextSpacing, a mesh modifier of the text): each letter of a line moves
-- right by its place in the line times the spacing.
function LobbyPanel:SpaceTitle(units)
  local title = Ui.Find(self.go, 'Title')
  if title == nil then
    return
  end
  local spacing = title:AddComponent(Host.TextSpacing)
  spacing.Spacing = units
  Host.Log.Info('Lobby: the title\'s letters are ' .. units .. ' units apart')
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
  self:ShowChat(Chat.lines[#Chat.lines])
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

function LobbyPanel:Status(row)
  return Host.ResUpdateManager.Instance:GetDownLoadStatus(row.id)
end

function LobbyPanel:OnProgress(id, progress)
  local row = self.list:Row(tonumber(id))
  if row then
    row.progress = tonumber(progress) or 0
    self.list:Refresh()
  end
end

function LobbyPanel:OnDownloaded(id)
  local row = self.list:Row(tonumber(id))
  if row == nil then
    return
  end
  row.progress = 1
  Host.Log.Info('Lobby: module ' .. row.id .. ' downloaded')
  self.list:Refresh()
  if self.entering == row.id then
    self:Enter(row)
  end
end

-- Out of date: the module loader queues the download and the row follows it; up to date: the module loads.
function LobbyPanel:Enter(row)
  self.entering = row.id
  ArenaWarmUp.Start(row.id)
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
    self.list:Refresh()
  end
end

function LobbyPanel:Close()
  Event.Off('Lobby')
  Chat.Listen('Lobby', nil)
  if self.newsWait then
    Timer.Cancel(self.newsWait)
    self.newsWait = nil
  end
  if self.warmUp then
    Timer.Cancel(self.warmUp)
    self.warmUp = nil
  end
  if self.list then
    self.list:Close()
  end
  Ui.Close(self.go)
  self.go = nil
  if Lobby.panel == self then
    Lobby.panel = nil
  end
end

return LobbyPanel

-- The lobby's list: one virtualised list (LoopScrollView) of the game modules' rows followed by the 10 000 news
-- entries. Only the cells that can be seen exist (a few more than fit); the list asks the factory below for them
-- once, and the data callback fills a cell whenever it starts showing another index. A module row shows the
-- module's download state, the size still to download, a bar while it downloads, and its enter button.
local News = require('package_lobby/News')

local ModuleList = Class('ModuleList')

local READY, NEEDS_UPDATE, DOWNLOADING = 0, 1, 2
local ICONS = { [2] = 'icon_arena', [3] = 'icon_map' }

-- panel: the lobby panel (its bundle and what an enter button does); content: the list's content object.
function ModuleList:ctor(panel, content, modules)
  self.panel = panel
  self.modules = modules
  self.rows = {}
  for i, id in ipairs(modules) do
    self.rows[id] = { id = id, index = i - 1, progress = 0 }
  end
  self.count = #modules + News.count
  self.list = content:GetComponent(Host.LoopScrollView)
  self.list.itemForRowAtIndexPath = function(parent, index) return self:MakeCell(parent, index) end
  self.list:InitScrollView(self.count, nil)
  self:Refresh()
  self:WatchRest()
end

function ModuleList:MakeCell(parent, index)
  local go = Ui.Open('UI/ListCell', self.panel.bundle, nil)
  go.Transform:SetParent(parent.Transform, false)
  local item = go:AddComponent(Host.ListItemBase)
  item.OnUpdateDataHandler = function(i, cell) self:Fill(cell, i) end
  -- A cell shows another index as the list scrolls: the button asks which module the cell shows now.
  Ui.OnClick(go, 'Enter', function()
    local id = item.DRect and self.modules[item.DRect.Index + 1]
    if id then
      self.panel:Enter(self.rows[id])
    end
  end)
  self:Fill(item, index)
  return item
end

function ModuleList:Fill(item, index)
  local go = item.SceneObject
  local id = self.modules[index + 1]
  Ui.SetActive(go, 'Module', id ~= nil)
  Ui.SetActive(go, 'News', id == nil)
  Ui.SetActive(go, 'Enter', id ~= nil)
  if id then
    -- Named after its module, so "Module3/Enter" finds this row's button.
    go.Name = 'Module' .. id
    self:FillRow(go, self.rows[id])
  else
    local entry = News.Entry(index - #self.modules)
    go.Name = 'News' .. (index - #self.modules)
    Ui.SetText(go, 'News/Badge/Number', entry.number)
    Ui.SetText(go, 'News/Headline', entry.headline)
    Ui.SetText(go, 'News/Date', entry.date)
  end
end

function ModuleList:FillRow(go, row)
  local status = Host.ResUpdateManager.Instance:GetDownLoadStatus(row.id)
  row.status = status
  Ui.SetText(go, 'Module/Name', Lang.Both('module_' .. row.id, '\n'))
  local icon = Host.ResouseManager.LoadSpriteForBundle('UI/' .. (ICONS[row.id] or ICONS[2]), self.panel.bundle)
  local image = Ui.Get(go, 'Module/Icon', Host.Image)
  if icon and image then
    image.Sprite = icon
  end
  if status == DOWNLOADING then
    Ui.SetText(go, 'Module/State', Lang.Both('state_downloading', ' · ', math.floor(row.progress * 100)))
  elseif status == NEEDS_UPDATE then
    Ui.SetText(go, 'Module/State', Lang.Both('state_download', ' · ', Host.LoadConfigFiles.GetNeedUpdateSize(row.id)))
  else
    Ui.SetText(go, 'Module/State', Lang.Both('state_ready', ' · '))
  end
  Ui.SetActive(go, 'Module/Bar', status == DOWNLOADING)
  Ui.SetFill(go, 'Module/Bar/Fill', row.progress)
  Ui.SetText(go, 'Enter/Label', Lang.Both(status == READY and 'enter' or 'download', '\n'))
end

-- Fills the module rows that are on screen again (after a change of their state).
function ModuleList:Refresh()
  local cells = self.list:GetItemList()
  for k = 1, cells.Count do
    local cell = cells[k]
    local rect = cell.DRect
    local id = rect and self.modules[rect.Index + 1]
    if id then
      self:FillRow(cell.SceneObject, self.rows[id])
    end
  end
end

function ModuleList:Row(id)
  return self.rows[id]
end

-- Moves the list so that the list index comes into view, over a little under a second.
function ModuleList:Locate(index)
  self.list:LocateRenderItemAtIndex(math.max(0, math.min(index, self.count - 1)), 0.6)
end

function ModuleList:LocateModule(id)
  local row = self.rows[id]
  if row then
    self:Locate(row.index)
  end
end

-- The first row of the last screen: a later row would carry the list past its end, for the scroll view to
-- pull it back after the move.
function ModuleList:LocateLastNews()
  local rows = math.ceil(self.list.mMaskSize.y / self.list:GetBlockSizeY())
  self:Locate(self.count - math.max(1, rows))
end

-- What the list shows: the first and the last index it draws.
function ModuleList:Shown()
  local shown = self.list:GetOverlapDraw()
  if shown.Count == 0 then
    return nil
  end
  return shown[1].Index, shown[shown.Count].Index
end

-- Names a list index for people: a module, or a news entry by its number.
function ModuleList:Describe(index)
  local id = self.modules[index + 1]
  return id and ('module ' .. id) or ('news #' .. (index - #self.modules))
end

-- Each time the list comes to rest after moving (a locate, a drag and its glide), says what it shows.
function ModuleList:WatchRest()
  local content = self.list.SceneObject.Transform
  local last, still, moved = nil, 0, false
  self.watch = Timer.Every(function()
    if Host.EngineObject.IsAlive(self.list.SceneObject) == false then
      return false
    end
    local y = content.AnchoredPosition.y
    -- Half a pixel: far down the list a position is a large number, whose last digits flicker.
    if last and math.abs(y - last) > 0.5 then
      moved, still = true, 0
    elseif moved then
      still = still + 1
      if still >= 6 then
        moved = false
        local first, final = self:Shown()
        if first then
          Host.Log.Info('Lobby: the list rests showing ' .. self:Describe(first) .. ' to ' .. self:Describe(final))
        end
      end
    end
    last = y
    return true
  end)
end

function ModuleList:Close()
  if self.watch then
    Timer.Cancel(self.watch)
    self.watch = nil
  end
end

return ModuleList

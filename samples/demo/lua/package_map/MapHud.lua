-- The map's heads-up display (a Lua component on the scene's canvas): title and status, the world data
-- download with its progress bar, the photo with its filter row (package_map/MapPhoto), the grid hint and the
-- way back.
local WorldDownload = require('package_map/WorldDownload')
local MapPhoto = require('package_map/MapPhoto')

local MapHud = Class('MapHud')

-- The development server, which also serves the updates, offers generated files of any size for downloads.
local WORLD_BYTES = 8 * 1024 * 1024

local function serverOrigin()
  return Host.GameConfig.HotfixURL:match('^(%a+://[^/]+)')
end

function MapHud:Start()
  if Map then
    Map.hud = self
  end
  Ui.SetText(self.gameObject, 'Top/Title', Lang.Both('module_3', ' · '))
  Ui.SetText(self.gameObject, 'Top/Status', Lang.Both('map_status', '\n'))
  Ui.SetText(self.gameObject, 'Bottom/Hint', Lang.Both('map_hint', '  ·  '))
  Ui.SetActive(self.gameObject, 'Bottom/Bar', false)
  Ui.OnClick(self.gameObject, 'Bottom/Fetch', function() self:Fetch() end)
  self.photo = MapPhoto.New(Ui.Find(self.gameObject, 'Bottom'), Ui.Find(self.gameObject, 'Photo'),
    function(text) Ui.SetText(self.gameObject, 'Top/Status', text) end)
  Ui.OnClick(self.gameObject, 'Bottom/Back', function()
    if Map then
      Map:Back()
    end
  end)
  Host.Log.Info('Map: scene ready')
end

function MapHud:ShowGrid(on)
  Ui.SetText(self.gameObject, 'Top/Status', Lang.Both(on and 'map_grid_on' or 'map_status', '\n'))
end

function MapHud:Fetch()
  if Map == nil or Map.download then
    return
  end
  local origin = serverOrigin()
  if origin == nil then
    Host.Log.Warning('Map: no server to fetch the world data from')
    return
  end
  Ui.SetActive(self.gameObject, 'Bottom/Bar', true)
  local target = Host.AppConfig.DataPath .. 'map/world.bin'
  local download = WorldDownload.New(origin .. '/sample/' .. WORLD_BYTES .. '.bin', target,
    function(fraction, bytes) self:ShowProgress(fraction, bytes) end,
    function(ok, message) self:Fetched(ok, message) end)
  Map.download = download
  download:Start()
end

function MapHud:ShowProgress(fraction, bytes)
  if Host.EngineObject.IsAlive(self.gameObject) == false then
    return
  end
  local percent = math.floor(fraction * 100)
  Ui.SetFill(self.gameObject, 'Bottom/Bar/Fill', fraction)
  Ui.SetText(self.gameObject, 'Bottom/Progress', Lang.Both('map_progress', '\n', percent, string.format('%.1f', bytes / 1048576)))
  -- One line per tenth, so a log shows the bar moving.
  local tenth = math.floor(percent / 10)
  if tenth ~= self.shownTenth then
    self.shownTenth = tenth
    Host.Log.Info('Map: world data ' .. percent .. '%')
  end
end

function MapHud:Fetched(ok, message)
  if Map then
    Map.download = nil
  end
  if ok then
    Host.Log.Info('Map: world data fetched, ' .. message)
  else
    Host.Log.Warning('Map: the world data was not fetched: ' .. tostring(message))
  end
  if Host.EngineObject.IsAlive(self.gameObject) then
    Ui.SetText(self.gameObject, 'Bottom/Progress', Lang.Both(ok and 'map_fetched' or 'map_fetch_failed', '\n'))
  end
end

function MapHud:OnDestroy()
  if self.photo then
    self.photo:Close()
  end
  if Map and Map.hud == self then
    Map.hud = nil
  end
end

return MapHud

-- The map of module 3 (a Lua component on the scene's MapRoot, which carries the SceneRoot): assembles the map
-- from the records of MapData when the scene starts, image tiles (SceneTileParam) and boundary pieces with
-- their colliders (SceneBoundParam), and sets the root's grid; the key G shows and hides the grid overlay.
local MapData = require('package_map/MapData')

local MapView = Class('MapView')

function MapView:Start()
  self.root = self.gameObject:GetComponent(Host.SceneRoot)
  self.root:SetCellParam(MapData.Grid())
  local tiles, bounds = MapData.Tiles(), MapData.Bounds()
  for i, tile in ipairs(tiles) do
    local piece = self:Piece('Tile' .. i):AddComponent(Host.SceneTileParam)
    -- Shows "map/<scene id>/<image>" of the built-in resources at the record's place.
    piece:SetData(tile, MapData.sceneId)
    piece:ChangeFromInspector(tile.type, tile.size.x, tile.size.y, tile.scale)
  end
  for i, tile in ipairs(bounds) do
    local piece = self:Piece('Bound' .. i):AddComponent(Host.SceneBoundParam)
    piece:SetData(tile, MapData.sceneId)
    piece:SetType(tile.type)
    -- The scout's body is kinematic, so the boundaries report it as triggers.
    piece:GetCollider().IsTrigger = true
  end
  self.tiles, self.bounds = #tiles, #bounds
  if Map then
    Map.view = self
  end
  local last = bounds[#bounds]
  Host.Log.Info(string.format('Map: tile map built, %d tiles, %d boundary pieces, %d cells (last boundary turned %d degrees)',
    #tiles, #bounds, #self.root:GetCellList(), math.floor(self:Bound(#bounds):GetBoundData().rot.z + 0.5)))
  self.ticker = Timer.Every(function()
    if Host.EngineObject.IsAlive(self.gameObject) == false then
      return false
    end
    if Host.Input.GetKeyDown(Host.InputKey.G) then
      self:ToggleGrid()
    end
    return true
  end)
end

function MapView:Piece(name)
  local go = Host.SceneObject(name)
  go.Transform:SetParent(self.transform, false)
  return go
end

function MapView:Bound(i)
  local go = Ui.Find(self.gameObject, 'Bound' .. i)
  return go and go:GetComponent(Host.SceneBoundParam)
end

-- The overlay is the engine's guides: the scene box in green and every cell of the grid in yellow.
function MapView:ToggleGrid()
  Host.Gizmos.Enabled = not Host.Gizmos.Enabled
  Host.Log.Info('Map: grid overlay ' .. (Host.Gizmos.Enabled and 'on' or 'off'))
  if Map and Map.hud then
    Map.hud:ShowGrid(Host.Gizmos.Enabled)
  end
end

function MapView:OnDestroy()
  if self.ticker then
    Timer.Cancel(self.ticker)
  end
  Host.Gizmos.Enabled = false
  if Map and Map.view == self then
    Map.view = nil
  end
end

return MapView

-- The map as the game stores it: plain records, one per piece, built here from a picture of the map in text.
-- Each letter is one tile of the map's image folder ("map/" + scene id, the application's built-in resources);
-- the four boundary pieces run along the map's edges. boundDir is the game's own code for which way a piece
-- sends the scout back: 1 down (top edge), 2 left (right edge), 3 up (bottom edge), 4 right (left edge).
local MapData = {
  sceneId = '1',
  cell = 1,         -- the edge of one cell (and one tile) in world units: 100 pixels at 100 pixels per unit
  layout = {
    'tggpggt',
    'gfgpgsg',
    'ggppggg',
    'wwpwwgf',
    'gwpwggg',
    'sgppgfg',
    'gggpggt',
    'tfgpgsg',
  },
  images = {
    g = 'grass.png', f = 'flowers.png', t = 'tree.png', p = 'path.png', w = 'water.png', s = 'stone.png',
  },
}

local MAP_PIECE, BOUNDARY = 3, 2

-- The centre of the cell at column c, row r (both from 1), the map centred on the origin.
local function centre(c, r)
  local cols, rows = #MapData.layout[1], #MapData.layout
  return (c - (cols + 1) / 2) * MapData.cell, ((rows + 1) / 2 - r) * MapData.cell
end

-- One Tile record per letter of the layout, row by row from the top.
function MapData.Tiles()
  local tiles = {}
  for r, row in ipairs(MapData.layout) do
    for c = 1, #row do
      local letter = row:sub(c, c)
      local x, y = centre(c, r)
      local tile = Host.Tile()
      tile.pos = Host.Vector3(x, y, 0)
      tile.imageName = MapData.images[letter] or MapData.images.g
      tile.type = MAP_PIECE
      tile.size = Host.Vector2(MapData.cell, MapData.cell)
      tiles[#tiles + 1] = tile
    end
  end
  return tiles
end

-- The four boundary records: thin pieces along the edges, the side ones turned a quarter round.
function MapData.Bounds()
  local w = #MapData.layout[1] * MapData.cell
  local h = #MapData.layout * MapData.cell
  local thick = 0.2
  local pieces = {
    { pos = { 0, h / 2 }, length = w, rot = 0, dir = 1 },
    { pos = { w / 2, 0 }, length = h, rot = 90, dir = 2 },
    { pos = { 0, -h / 2 }, length = w, rot = 0, dir = 3 },
    { pos = { -w / 2, 0 }, length = h, rot = -90, dir = 4 },
  }
  local bounds = {}
  for i, piece in ipairs(pieces) do
    local tile = Host.Tile()
    tile.type = BOUNDARY
    tile.pos = Host.Vector3(piece.pos[1], piece.pos[2], 0)
    tile.size = Host.Vector2(piece.length, thick)
    tile.rot = Host.Vector3(0, 0, piece.rot)
    tile.boundDir = piece.dir
    bounds[i] = tile
  end
  return bounds
end

-- The grid the scene root carries: one cell under every tile, cell 0 at the top-left.
function MapData.Grid()
  local grid = Host.CellParam()
  grid.colNum = #MapData.layout[1]
  grid.cellNum = grid.colNum * #MapData.layout
  grid.cellWidth = MapData.cell
  local x, y = centre(1, 1)
  grid.startPos = Host.Vector3(x, y, 0)
  return grid
end

return MapData

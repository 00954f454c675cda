-- The host members the arena (module 2) touches in the frame its scene loads (its scene build, its scripts'
-- Awake and Start, the first slimes and the score), by type (named by its place under Host). Each is built on
-- its first call; asked for from the lobby (shortly after its panel opens, and again when the player enters the
-- module), they are built on a pool thread ahead of the arena's loading frame, not in it.
local ArenaWarmUp = {}

ArenaWarmUp.module = 2

local function members()
  return {
    { 'Transform', 'Position', 'LocalPosition', 'LocalScale', 'Parent', 'SceneObject', 'ChildCount' },
    { 'LuaComponent' },
    { 'Color', 'New' },
    { 'Vector3', 'New' },
    { 'GhostEffect' },
    { 'ResouseManager', 'LoadPrefab' },
    { 'ObjectPool', 'GetLuaComponent' },
    { 'Animator', 'Play' },
    { 'SceneObject', 'Name', 'ActiveSelf' },
    { 'SkeletonAnimation', 'MeshRenderer', 'SetAnimation' },
    { 'MeshRenderer', 'SortingOrder' },
    { 'TrackEntry' },
    { 'UIEventListener', 'Get', 'onDown' },
    { 'FloatingTextManager', 'FloatingText', 'UITransform' },
    { 'Text', 'Value' },
  }
end

-- Starts building them for the module being entered (the arena only); returns at once.
function ArenaWarmUp.Start(id)
  if id ~= ArenaWarmUp.module then
    return false
  end
  local started = false
  for _, list in ipairs(members()) do
    started = Host.LuaWarmUp.PrepareMembers(table.unpack(list)) or started
  end
  return started
end

return ArenaWarmUp

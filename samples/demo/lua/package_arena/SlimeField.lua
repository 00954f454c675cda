-- The field of slimes (a Lua component of the arena scene): three places, each with one slime taken from the
-- object pool (ObjectPool.GetLuaComponent). A slime that is hit goes back to the pool (PushObject) once it has
-- popped, and a moment later the pool gives its place a slime again, somewhere else nearby: the pool never
-- makes more slimes than are out at once.
local SlimeField = Class('SlimeField')

local TEMPLATE, BUNDLE = 'Prefabs/Slime', 'arena_prefabs.asset3d'
local RESPAWN_SECONDS = 0.3
-- Where the places are; none lies over the ground's middle, so a tap there misses.
local PLACES = { { -2.1, 1.0 }, { 2.1, 0.4 }, { -0.2, -2.2 } }

function SlimeField:Start()
  self.template = Host.ResouseManager.LoadPrefab(TEMPLATE, BUNDLE)
  if self.template == nil then
    Host.Log.Error('Arena: no slime template ' .. TEMPLATE .. ' in ' .. BUNDLE)
    return
  end
  self.made, self.out, self.mostOut = 0, 0, 0
  self.slimes = {}
  if Arena then
    Arena.field = self
  end
  for slot = 1, #PLACES do
    self:Take(slot)
  end
end

-- A slime made by the pool (its Lua component's first frame) counts here.
function SlimeField:Made()
  self.made = self.made + 1
  return self.made
end

function SlimeField:Take(slot)
  if Host.EngineObject.IsAlive(self.gameObject) == false then
    return
  end
  local slime = Host.ObjectPool.GetLuaComponent(self.template)
  if slime == nil then
    Host.Log.Error('Arena: the pool gave no slime')
    return
  end
  self.out = self.out + 1
  self.mostOut = math.max(self.mostOut, self.out)
  self.slimes[slot] = slime
  local place = PLACES[slot]
  slime:Spawn(self, slot, place[1], place[2])
  -- Every slime the pool made hangs in its group (out or parked): the group's size is what the pool made.
  local group = slime.transform.Parent
  Host.Log.Info(string.format('Arena: slime %d out of the pool (%d made, %d out, at most %d out; %s holds %d)', slot, self.made,
    self.out, self.mostOut, group and group.SceneObject.Name or 'no group', group and group.ChildCount or 0))
end

-- A slime that popped goes back to the pool; its place gets one again a moment later.
function SlimeField:Return(slime)
  local slot = slime.slot
  self.slimes[slot] = nil
  self.out = self.out - 1
  -- The pool files an object by its name without "(Clone)": the template's.
  slime.gameObject.Name = 'Slime'
  Host.ObjectPool.PushObject(slime.gameObject)
  Timer.After(RESPAWN_SECONDS, function() self:Take(slot) end)
end

return SlimeField

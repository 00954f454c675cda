-- A slime of the arena (a Lua component on the pool's slime template): hops around the place the field gave
-- it; a tap scores, its animator squashes it, and it pops and goes back to the pool.
local Slime = Class('Slime')

local POINTS = 10
local POP_SECONDS = 0.25

function Slime:Awake()
  self.phase = math.random() * 6.28
  self.speed = 2 + math.random() * 2
  if Arena and Arena.field then
    self.serial = Arena.field:Made()
    Host.Log.Info('Arena: the pool made slime object ' .. self.serial)
  end
end

-- Out of the pool into place slot, near (x, y); named after its place so "Slime2" finds it.
function Slime:Spawn(field, slot, x, y)
  self.field, self.slot = field, slot
  self.popping = false
  self.gameObject.Name = 'Slime' .. slot
  self.home = { x = x + (math.random() * 2 - 1) * 0.8, y = y + (math.random() * 2 - 1) * 0.6 }
  self.transform.LocalPosition = Host.Vector3(self.home.x, self.home.y, 0)
  self.transform.LocalScale = Host.Vector3(1, 1, 1)
  -- A slime back from the pool starts unsquashed.
  self.gameObject:GetComponent(Host.Animator):Play('idle', 0, 0)
end

function Slime:Start()
  self.ticker = Timer.Every(function()
    if Host.EngineObject.IsAlive(self.gameObject) == false then
      return false
    end
    if self.home and not self.popping and self.gameObject.ActiveSelf then
      self.phase = self.phase + Frame.dt * self.speed
      local hop = math.abs(math.sin(self.phase)) * 0.35
      self.transform.LocalPosition = Host.Vector3(self.home.x, self.home.y + hop, 0)
    end
    return true
  end)
end

function Slime:OnMouseDown()
  if self.popping or Arena == nil or self.field == nil then
    return
  end
  self.popping = true
  Arena:Hit(POINTS, self.transform.Position, 'slime')
  Arena:Squash(self.gameObject)
  Timer.After(POP_SECONDS, function()
    if Host.EngineObject.IsAlive(self.gameObject) then
      self.field:Return(self)
    end
  end)
end

function Slime:OnDestroy()
  if self.ticker then
    Timer.Cancel(self.ticker)
  end
end

return Slime

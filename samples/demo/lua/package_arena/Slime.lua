-- A slime of the arena scene (a Lua component): hops around its start point and jumps elsewhere when it
-- is tapped, giving points.
local Slime = Class('Slime')

-- Somewhere near the place the scene gave it, so that the slimes keep apart.
local function place(self)
  self.home = { x = self.base.x + (math.random() * 2 - 1) * 1.0, y = self.base.y + (math.random() * 2 - 1) * 0.8 }
end

function Slime:Awake()
  local start = self.transform.LocalPosition
  self.base = { x = start.x, y = start.y }
  self.phase = math.random() * 6.28
  self.speed = 2 + math.random() * 2
  place(self)
end

function Slime:Start()
  self.ticker = Timer.Every(function()
    if Host.EngineObject.IsAlive(self.gameObject) == false then
      return false
    end
    self.phase = self.phase + Frame.dt * self.speed
    local hop = math.abs(math.sin(self.phase)) * 0.35
    self.transform.LocalPosition = Host.Vector3(self.home.x, self.home.y + hop, 0)
    return true
  end)
end

function Slime:OnMouseDown()
  if Arena then
    Arena:Hit(10, self.transform.Position, 'slime')
  end
  place(self)
end

function Slime:OnDestroy()
  if self.ticker then
    Timer.Cancel(self.ticker)
  end
end

return Slime

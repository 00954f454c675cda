-- The hero of the arena scene (a Lua component): breathes in place and cheers with every combo.
local Hero = Class('Hero')

function Hero:Start()
  self.base = self.transform.LocalPosition
  self.ticker = Timer.Every(function()
    if Host.EngineObject.IsAlive(self.gameObject) == false then
      return false
    end
    local combo = Arena and Arena.score.combo or 0
    local s = 1 + 0.04 * math.sin(Frame.time * 3) + 0.05 * combo
    self.transform.LocalScale = Host.Vector3(s, s, 1)
    return true
  end)
end

function Hero:OnDestroy()
  if self.ticker then
    Timer.Cancel(self.ticker)
  end
end

return Hero

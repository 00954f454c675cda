-- The hero of the arena scene (a Lua component): breathes in place, cheers with every combo, and dashes to
-- each slime that is hit and back, along a path tween (GoUtil.TargetMoveByPath), leaving after-images
-- (the GhostEffect on the hero, on while it dashes).
local Hero = Class('Hero')

local DASH_SECONDS = 0.35

function Hero:Start()
  self.home = self.transform.Position
  self.ghost = self.gameObject:GetComponent(Host.GhostEffect)
  if Arena then
    Arena.hero = self
  end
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

-- To a point just short of the target and straight back home; a dash already under way is not restarted.
function Hero:Dash(target)
  if self.dashing then
    return false
  end
  local home = self.home
  local dx, dy = target.x - home.x, target.y - home.y
  local length = math.sqrt(dx * dx + dy * dy)
  local reach = math.max(0, length - 1.1) / math.max(length, 0.001)
  local path = { Host.Vector3(home.x + dx * reach, home.y + dy * reach, home.z), home }
  self.dashing = true
  if self.ghost then
    self.ghost.openGhoseEffect = true
  end
  Host.GoUtil.TargetMoveByPath(self.transform, path, DASH_SECONDS, Host.PathType.CatmullRom, function()
    self.dashing = false
    if self.ghost then
      self.ghost.openGhoseEffect = false
      Host.Log.Info('Arena: the dash left ' .. self.ghost.ghostList.Count .. ' after-images fading')
    end
  end, Host.Ease.OutQuad)
  return true
end

function Hero:OnDestroy()
  if self.ticker then
    Timer.Cancel(self.ticker)
  end
  if Arena and Arena.hero == self then
    Arena.hero = nil
  end
end

return Hero

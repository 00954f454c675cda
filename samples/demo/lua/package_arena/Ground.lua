-- The arena's ground (a Lua component on the background, which has a collider under everything else): a tap
-- that hits no slime lands here and misses.
local Ground = Class('Ground')

function Ground:OnMouseDown()
  if Arena and not (Arena.hud and Arena.hud:Pressed()) then
    local mouse = Host.Input.MousePosition
    Arena:Miss(Host.Vector2(mouse.x, mouse.y))
  end
end

return Ground

-- The scout (a Lua component with a kinematic 2D body): walks the map in a straight line and turns back when
-- it touches a boundary piece, the way the piece's boundDir says.
local Scout = Class('Scout')

local SPEED = 1.6

-- Which velocity component a boundary sends back, and which sign it must have afterwards.
local TURNS = { [1] = { 'y', -1 }, [2] = { 'x', -1 }, [3] = { 'y', 1 }, [4] = { 'x', 1 } }

function Scout:Start()
  self.body = self.gameObject:AddComponent(Host.Rigidbody2D)
  self.body.BodyType = Host.RigidbodyType2D.Kinematic
  self.velocity = { x = SPEED * 0.8, y = SPEED * 0.6 }
  self.body.Velocity = Host.Vector2(self.velocity.x, self.velocity.y)
  self.turns = 0
end

function Scout:OnTriggerEnter2D(args)
  local other = args[2]
  local bound = other and other:GetComponent(Host.SceneBoundParam)
  if bound == nil then
    return
  end
  local turn = TURNS[bound.boundDir]
  if turn == nil then
    return
  end
  local axis, sign = turn[1], turn[2]
  self.velocity[axis] = sign * math.abs(self.velocity[axis])
  self.body.Velocity = Host.Vector2(self.velocity.x, self.velocity.y)
  self.turns = self.turns + 1
  if self.turns <= 3 then
    Host.Log.Info('Map: the scout turned at boundary ' .. bound.boundDir)
  end
end

return Scout

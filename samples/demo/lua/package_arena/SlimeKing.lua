-- The king slime (a Lua component on a skeletal animation): bounces in place; a tap gives more points, squashes
-- it (its animator, as the slimes') and flashes it white through its material (GoUtil.ChangeSkeletonMaterial).
local SlimeKing = Class('SlimeKing')

local POINTS = 30
local FLASH = Host.Color(1, 1, 1, 1)

function SlimeKing:Start()
  self.anim = self.gameObject:GetComponent(Host.SkeletonAnimation)
  self.anim.MeshRenderer.SortingOrder = 4
  self.anim:SetAnimation(0, 'bounce', true)
end

function SlimeKing:OnMouseDown()
  if Arena == nil then
    return
  end
  Arena:Hit(POINTS, self.transform.Position, 'king')
  Arena:Squash(self.gameObject)
  -- The fill colour over the whole picture, fading back over a short tween.
  self.flash = Host.GoUtil.ChangeSkeletonMaterial(self.anim, FLASH, false)
  Host.Log.Info('Arena: the king slime flashes')
end

return SlimeKing

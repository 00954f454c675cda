-- The lobby's mascot: a frame animation of a UI image (UGUIAtlasAnimation) over the frames mascot01,
-- mascot02, ... of the sprite atlas "mascot", holding the last frame a moment before it hops again.
local Mascot = {}

function Mascot.Start(go, bundle)
  local atlas = Host.ResouseManager.LoadSpriteAtlas('mascot', bundle)
  if atlas == nil then
    Host.Log.Warning('Lobby: no mascot atlas in ' .. bundle)
    return nil
  end
  local anim = go:AddComponent(Host.UGUIAtlasAnimation)
  anim.atlas = atlas
  anim.namePrefix = 'mascot'
  anim.framesPerSecond = 10
  anim.waitFrame = 20
  anim.loop = true
  anim:Play()
  Host.Log.Info('Lobby: the mascot hops over ' .. anim.frames .. ' frames')
  return anim
end

return Mascot

-- The arena's hit effects, made by the script from the engine's particle system: one burst of sparks per hit,
-- from a single emitter that moves to the hit (its particles live in the world, so earlier bursts stay put).
local Effects = {}

local emitter

-- The host members a hit uses (its sparks, squash, dash, after-images, number, shake, score and the slime's return
-- to the pool), by type (named by its place under Host, which makes no class table yet): each is built on its
-- first call, so they are built on a pool thread while the scene loads.
local function hitMembers()
  return {
    { 'ParticleSystem', 'Stop', 'Main', 'Emission', 'Shape', 'ColorOverLifetime', 'SizeOverLifetime', 'Play', 'Emit',
      'ParticleCount', 'Transform', 'SceneObject' },
    { 'ParticleSystem.MainModule', 'Loop', 'PlayOnAwake', 'SimulationSpace', 'StartLifetime', 'StartSpeed', 'StartSize',
      'StartColor', 'GravityModifierMultiplier' },
    { 'ParticleSystem.EmissionModule', 'RateOverTimeMultiplier' },
    { 'ParticleSystem.ShapeModule', 'ShapeType', 'Radius' },
    { 'ParticleSystem.ColorOverLifetimeModule', 'Enabled', 'Color' },
    { 'ParticleSystem.SizeOverLifetimeModule', 'Enabled', 'Size' },
    { 'ParticleSystem.MinMaxCurve', 'New' },
    { 'ParticleSystem.MinMaxGradient', 'New' },
    { 'ParticleSystemRenderer', 'SortingOrder' },
    { 'Gradient', 'New', 'SetKeys' },
    { 'GradientColorKey', 'New' },
    { 'GradientAlphaKey', 'New' },
    { 'AnimationCurve', 'New' },
    { 'Keyframe', 'New' },
    { 'Color', 'New' },
    { 'SceneObject', 'New', 'AddComponent', 'GetComponent', 'Transform', 'ActiveSelf', 'Name' },
    { 'Transform', 'Position', 'LocalScale', 'LocalPosition' },
    { 'Vector3', 'New', 'x', 'y', 'z' },
    { 'Vector2', 'New' },
    { 'Camera', 'Main', 'WorldToScreenPoint', 'Transform', 'GetComponent' },
    { 'CameraShakeEffect', 'Enabled', 'Trigger', 'shakeTime' },
    { 'ObjectPool', 'CameraShakeOpen', 'PushObject' },
    { 'Animator', 'SetTrigger', 'GetCurrentAnimatorStateInfo', 'Play' },
    { 'AnimatorStateInfo', 'IsName' },
    { 'GoUtil', 'TargetMoveByPath' },
    { 'GhostEffect', 'openGhoseEffect', 'ghostList' },
    { 'FloatingTextManager', 'ShowHurt', 'ShowMiss', 'UITransform' },
    { 'FloatingText', 'begin', 'currentTime', 'white', 'yellow', 'red', 'crit1', 'crit2', 'miss' },
    { 'RectTransform', 'ChildCount', 'GetChild' },
    { 'Text', 'Enabled', 'Value', 'SceneObject' },
    { 'Image', 'SceneObject' },
    { 'Preferences', 'SetInt', 'Save' },
    -- The dash's tween, returned to the script: its binding only.
    { 'Tween' },
  }
end

-- Enumerations the hit's code reads: all their members.
local function hitEnums()
  return { 'ParticleSystemStopBehavior', 'ParticleSystemSimulationSpace', 'ParticleSystemShapeType',
    'PathType', 'Ease' }
end

-- Starts building the members a hit uses; false when there is nothing to build them with.
function Effects.Prepare()
  local started = Host.LuaWarmUp.Prepare(table.unpack(hitEnums()))
  for _, members in ipairs(hitMembers()) do
    started = Host.LuaWarmUp.PrepareMembers(table.unpack(members)) or started
  end
  return started
end

local function makeEmitter()
  local go = Host.SceneObject('HitSparks')
  local ps = go:AddComponent(Host.ParticleSystem)
  ps:Stop(true, Host.ParticleSystemStopBehavior.StopEmittingAndClear)
  local main = ps.Main
  main.Loop = false
  main.PlayOnAwake = false
  main.SimulationSpace = Host.ParticleSystemSimulationSpace.World
  main.StartLifetime = Host.ParticleSystem.MinMaxCurve(0.5, 0.9)
  main.StartSpeed = Host.ParticleSystem.MinMaxCurve(2.5, 5)
  main.StartSize = Host.ParticleSystem.MinMaxCurve(0.15, 0.35)
  main.StartColor = Host.ParticleSystem.MinMaxGradient(Host.Color(1, 0.95, 0.5, 1), Host.Color(1, 0.55, 0.2, 1))
  main.GravityModifierMultiplier = 0.6
  ps.Emission.RateOverTimeMultiplier = 0
  ps.Shape.ShapeType = Host.ParticleSystemShapeType.Circle
  ps.Shape.Radius = 0.25
  -- Sparks stay bright for most of their life, then fade and shrink.
  local fade = Host.Gradient()
  fade:SetKeys({ Host.GradientColorKey(Host.Color(1, 1, 1, 1), 0), Host.GradientColorKey(Host.Color(1, 1, 1, 1), 1) },
    { Host.GradientAlphaKey(1, 0), Host.GradientAlphaKey(1, 0.6), Host.GradientAlphaKey(0, 1) })
  ps.ColorOverLifetime.Enabled = true
  ps.ColorOverLifetime.Color = Host.ParticleSystem.MinMaxGradient(fade)
  ps.SizeOverLifetime.Enabled = true
  ps.SizeOverLifetime.Size = Host.ParticleSystem.MinMaxCurve(1, Host.AnimationCurve(Host.Keyframe(0, 1), Host.Keyframe(1, 0.2)))
  go:GetComponent(Host.ParticleSystemRenderer).SortingOrder = 8
  ps:Play()
  return ps
end

-- A burst of sparks at a world position; count is bigger for a stronger hit.
function Effects.Burst(position, count)
  if emitter == nil or Host.EngineObject.IsAlive(emitter.SceneObject) == false then
    emitter = makeEmitter()
  end
  emitter.Transform.Position = Host.Vector3(position.x, position.y, -1)
  emitter:Emit(count or 24)
  return emitter.ParticleCount
end

-- Shakes the main camera (its CameraShakeEffect, switched on through ObjectPool.CameraShakeOpen the first time:
-- enabling starts a shake) and puts it back where it stood once the shake is over.
function Effects.Shake()
  local camera = Host.Camera.Main
  local shake = camera and camera:GetComponent(Host.CameraShakeEffect)
  if shake == nil then
    return false
  end
  local transform = camera.Transform
  Effects.cameraHome = Effects.cameraHome or transform.Position
  if shake.Enabled then
    shake:Trigger()
  else
    Host.ObjectPool.CameraShakeOpen(true)
  end
  if Effects.settle then
    Timer.Cancel(Effects.settle)
  end
  local home = Effects.cameraHome
  Effects.settle = Timer.After(shake.shakeTime + 0.05, function()
    Effects.settle = nil
    if Host.EngineObject.IsAlive(camera) then
      transform.Position = home
    end
  end)
  return true
end

-- The squash of a hit slime: its animator's trigger "hit" plays the clip of the state "squash" (Squash.controller,
-- beside the slime's template). Once the clip has had its time, report(inSquash, scale) tells what the animator
-- did: whether it was in "squash", and the scale of the frame seen furthest out of shape (the clip is time-bound,
-- so a slow frame may skip its widest moment).
local SQUASH_SECONDS = 0.3

function Effects.Squash(go, report)
  local animator = go:GetComponent(Host.Animator)
  if animator == nil then
    return false
  end
  animator:SetTrigger('hit')
  if report then
    -- Watched over the whole clip, so a slow frame cannot hide the squash.
    local waited, seen, widest = 0, false, nil
    Timer.Every(function(dt)
      waited = waited + dt
      if not Host.EngineObject.IsAlive(go) then
        if widest then
          report(seen, widest)
        end
        return false
      end
      local scale = go.Transform.LocalScale
      if animator:GetCurrentAnimatorStateInfo(0):IsName('squash') then
        seen = true
        if widest == nil or math.abs(scale.x - scale.y) > math.abs(widest.x - widest.y) then
          widest = scale
        end
      end
      if waited < SQUASH_SECONDS then
        return true
      end
      report(seen, widest or scale)
      return false
    end)
  end
  return true
end

-- Leaving the arena: the camera's place is the next scene's business.
function Effects.Reset()
  emitter = nil
  Effects.cameraHome = nil
  if Effects.settle then
    Timer.Cancel(Effects.settle)
    Effects.settle = nil
  end
end

return Effects

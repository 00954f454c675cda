-- The framework's bootstrap. The Lua host requires this module once, when the Lua environment starts (after
-- the lobby's bundles are loaded, before its scene opens): load shared code into globals here. The host then
-- calls the per-frame globals defined here, each optional: Update(dt, unscaledDt), LateUpdate(), FixedUpdate(step).
Frame = { count = 0, time = 0 }

function Update(dt, unscaled)
  Frame.count = Frame.count + 1
  Frame.time = Frame.time + unscaled
end

Host.Log.Info('BaseRequire: framework loaded')

-- Frame-driven timers: Timer.After(seconds, fn), Timer.Every(fn) (called each frame with dt until it
-- returns false), Timer.Cancel(handle). Timer.Tick runs from the global Update.
local Timer = { now = 0 }

local tasks = {}
local nextId = 0

local function add(task)
  nextId = nextId + 1
  task.id = nextId
  tasks[#tasks + 1] = task
  return nextId
end

function Timer.After(seconds, fn)
  return add({ at = Timer.now + seconds, fn = fn })
end

function Timer.Every(fn)
  return add({ every = true, fn = fn })
end

function Timer.Cancel(id)
  for i = #tasks, 1, -1 do
    if tasks[i].id == id then
      table.remove(tasks, i)
    end
  end
end

function Timer.Clear()
  tasks = {}
end

function Timer.Tick(dt)
  Timer.now = Timer.now + dt
  -- A task may add or cancel tasks while it runs: walk a snapshot.
  local due = {}
  for i = 1, #tasks do
    due[i] = tasks[i]
  end
  for _, task in ipairs(due) do
    if task.every then
      local ok, keep = pcall(task.fn, dt)
      if not ok then
        Host.Log.Error('Timer: ' .. tostring(keep))
        keep = false
      end
      if keep == false then
        Timer.Cancel(task.id)
      end
    elseif Timer.now >= task.at then
      Timer.Cancel(task.id)
      local ok, err = pcall(task.fn)
      if not ok then
        Host.Log.Error('Timer: ' .. tostring(err))
      end
    end
  end
end

return Timer

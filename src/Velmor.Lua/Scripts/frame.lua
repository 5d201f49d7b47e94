-- Frame waits for script coroutines, driven by the per-frame driver.
local create, resume, running, status, yield = coroutine.create, coroutine.resume, coroutine.running, coroutine.status, coroutine.yield
local traceback, error = debug.traceback, error
local timers = {}

local function start(co, ...)
  local ok, err = resume(co, ...)
  if not ok then error(traceback(co, err), 0) end
  return co
end

function coroutine.start(f, ...)
  return start(create(f), ...)
end

-- wait t seconds of game time (the frame's delta time)
function coroutine.wait(t)
  local co = running()
  timers[#timers + 1] = { co = co, time = t }
  return yield()
end

-- wait n frames (1 by default)
function coroutine.step(n)
  local co = running()
  timers[#timers + 1] = { co = co, frames = n or 1 }
  return yield()
end

function coroutine.stop(co)
  for i = #timers, 1, -1 do
    if timers[i].co == co then table.remove(timers, i) end
  end
end

-- one frame: resume every coroutine whose wait is over; the first error is raised after all ran
return function(dt)
  local due, first = {}, nil
  local i = 1
  while i <= #timers do
    local t = timers[i]
    local done
    if t.frames then t.frames = t.frames - 1; done = t.frames <= 0
    else t.time = t.time - dt; done = t.time <= 0 end
    if done then table.remove(timers, i); due[#due + 1] = t.co else i = i + 1 end
  end
  for _, co in ipairs(due) do
    if status(co) == "suspended" then
      local ok, err = resume(co)
      if not ok and first == nil then first = traceback(co, err) end
    end
  end
  if first then error(first, 0) end
end

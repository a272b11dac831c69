-- Script waits. coroutine.wait/step/www park the running coroutine on the wait host (a C#
-- behaviour, registered by the script manager), which resumes it from a frame task.
local create, resume, running, yield = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield
local traceback = debug.traceback
local tether = tether

local function host(what)
  local h = tether.waithost
  if h == nil then error(what .. ": no wait host is registered (the script manager registers one)", 3) end
  return h
end

-- Resumes a coroutine; its error is raised with the coroutine's own traceback.
function tether.resume(co, ...)
  local ok, err = resume(co, ...)
  if not ok then
    error(traceback(co, tostring(err)), 0)
  end
end

function coroutine.start(f, ...)
  local co = create(f)
  tether.resume(co, ...)
  return co
end

function coroutine.wait(seconds, co)
  co = co or running()
  host("coroutine.wait").wait(co, seconds)
  return yield()
end

function coroutine.step(frames, co)
  co = co or running()
  host("coroutine.step").step(co, frames or 1)
  return yield()
end

function coroutine.www(request, co)
  co = co or running()
  host("coroutine.www").www(co, request)
  return yield()
end

function coroutine.stop(co)
  local h = tether.waithost
  if h ~= nil and co ~= nil then h.stop(co) end
end

return true

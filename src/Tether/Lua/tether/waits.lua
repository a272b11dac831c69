-- Script waits. coroutine.start/wait/step need a host: until one is registered (the script
-- manager does it at creation) they fail with a clear message instead of hanging.
local create, resume, running, yield, status = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status
local traceback = debug.traceback

local host = nil -- set by tether.setwaithost(host table of C functions)

function tether.setwaithost(h) host = h end

local function need_host(what)
  if host == nil then error(what .. ": no wait host is registered (the script manager registers one at creation)", 3) end
end

-- Resumes a coroutine and reports its error with the coroutine's own traceback.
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
  need_host("coroutine.wait")
  host.wait(co, seconds)
  return yield()
end

function coroutine.step(frames, co)
  co = co or running()
  need_host("coroutine.step")
  host.step(co, frames or 1)
  return yield()
end

function coroutine.www(request, co)
  co = co or running()
  need_host("coroutine.www")
  host.www(co, request)
  return yield()
end

function coroutine.stop(co)
  if host ~= nil and co ~= nil then host.stop(co) end
end

return true

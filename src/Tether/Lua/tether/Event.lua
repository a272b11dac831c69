-- An ordered list of handlers (function, optional self). Handlers added during a beat run from the
-- next beat on; a handler removed during a beat does not run again. One failing handler does not
-- stop the others: the errors are raised together after the beat, so the host logs them.
local setmetatable, xpcall, traceback, concat = setmetatable, xpcall, debug.traceback, table.concat

local Event = {}
Event.__index = Event

function Event.New(name)
  return setmetatable({ name = name, list = {} }, Event)
end

function Event:Add(func, obj)
  assert(type(func) == "function", "Event:Add expects a function")
  local list, copy = self.list, {}
  for i = 1, #list do copy[i] = list[i] end
  local handle = { func = func, obj = obj }
  copy[#copy + 1] = handle
  self.list = copy
  return handle
end

-- Remove by handle (what Add returned) or by function and self.
function Event:Remove(func, obj)
  local list, copy = self.list, {}
  local removed = false
  for i = 1, #list do
    local h = list[i]
    if not removed and (h == func or (h.func == func and h.obj == obj)) then
      h.removed = true
      removed = true
    else
      copy[#copy + 1] = h
    end
  end
  self.list = copy
  return removed
end

function Event:Clear()
  for _, h in ipairs(self.list) do h.removed = true end
  self.list = {}
end

function Event:Count()
  return #self.list
end

function Event:Fire(...)
  local list = self.list
  local errors
  for i = 1, #list do
    local h = list[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then
        ok, err = xpcall(h.func, traceback, h.obj, ...)
      else
        ok, err = xpcall(h.func, traceback, ...)
      end
      if not ok then
        errors = errors or {}
        errors[#errors + 1] = tostring(err)
      end
    end
  end
  if errors then
    error(self.name .. " beat: " .. concat(errors, "\n"), 0)
  end
end

return Event

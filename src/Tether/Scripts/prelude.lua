local ERR = ...
local error, type, tostring, traceback = error, type, tostring, debug.traceback
local M = {}
-- C functions written in C# never raise: they return ERR and a message, raised here, outside them.
local function chk(r, ...)
  if r == ERR then error((...), 2) end
  return r, ...
end
function M.wrap(f) return function(...) return chk(f(...)) end end
-- Level 1 keeps the function that failed; the prelude's own frames are ours, not the script's.
local gsub = string.gsub
function M.handler(e)
  if type(e) ~= "string" then e = tostring(e) end
  local stop = M.ondebugerror -- set while a debugger that stops on errors is attached
  if stop ~= nil then stop(e) end
  local t = gsub(traceback(e, 1), "\n\t%[C%]: in function 'error'\n\t%[tether prelude%]:[^\n]*", "")
  return (gsub(t, "\n\t%[tether prelude%]:[^\n]*", ""))
end
function M.index(getters, methods)
  return function(self, k)
    local g = getters[k]
    if g ~= nil then
      local r, e = g(self)
      if r == ERR then error(e, 2) end
      return r
    end
    return methods[k]
  end
end
function M.newindex(setters, name)
  return function(self, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. name .. ": no such field or property", 2) end
    local r, e = s(self, v)
    if r == ERR then error(e, 2) end
  end
end
function M.staticindex(getters, base)
  return function(_, k)
    local g = getters[k]
    if g ~= nil then
      local r, e = g()
      if r == ERR then error(e, 2) end
      return r
    end
    if base ~= nil then return base[k] end
  end
end
function M.staticnewindex(setters, name)
  return function(t, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. name .. ": no such static field or property", 2) end
    local r, e = s(t, v)
    if r == ERR then error(e, 2) end
  end
end
function M.call(t, ...) return t.New(...) end
-- Byte arrays: header { int32 tag; int32 length } then the bytes. Read through the FFI so a
-- script's b[i] and #b stay in compiled Lua instead of calling back into C#.
local ffi = require "ffi"
local cast = ffi.cast
local i32, u8 = ffi.typeof("const int32_t*"), ffi.typeof("const uint8_t*")
function M.bytes_len(u) return cast(i32, u)[1] end
function M.bytes_index(u, i)
  if type(i) == "number" and i >= 1 and i <= cast(i32, u)[1] then
    return cast(u8, u)[7 + i]
  end
end
return M

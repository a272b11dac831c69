local ERR = ...
local error, type, tostring, traceback, select = error, type, tostring, debug.traceback, select
local M = {}
-- A script error from a callback the C function made: its message stays first (level 0 adds no
-- location) and the handler puts its frames above the caller's.
local nested_msg, nested_frames
local function raise(m, frames, level)
  if frames ~= nil then
    nested_msg, nested_frames = m, frames
    error(m, 0)
  end
  error(m, level + 1)
end
-- C functions written in C# never raise: they return ERR and a message, raised here, outside them.
local function chk(r, ...)
  if r == ERR then raise((...), select(2, ...), 2) end
  return r, ...
end
function M.wrap(f) return function(...) return chk(f(...)) end end
-- Level 1 keeps the function that failed; the prelude's own frames are ours, not the script's.
local gsub, sub = string.gsub, string.sub
local HEADER = "\nstack traceback:"
function M.handler(e)
  if type(e) ~= "string" then e = tostring(e) end
  local stop = M.ondebugerror -- set while a debugger that stops on errors is attached
  -- A callback's error raised again at its caller already stopped the debugger once.
  if stop ~= nil and e ~= nested_msg then stop(e) end
  local t = gsub(traceback(e, 1), "\n\t%[C%]: in function 'error'\n\t%[tether prelude%]:[^\n]*", "")
  t = gsub(t, "\n\t%[tether prelude%]:[^\n]*", "")
  if nested_msg ~= nil then
    if e == nested_msg and sub(t, #e + 1, #e + #HEADER) == HEADER then
      local at = #e + #HEADER
      t = sub(t, 1, at) .. "\n" .. nested_frames .. sub(t, at + 1)
    end
    nested_msg, nested_frames = nil, nil
  end
  return t
end
function M.index(getters, methods)
  return function(self, k)
    local g = getters[k]
    if g ~= nil then
      local r, e, f = g(self)
      if r == ERR then raise(e, f, 2) end
      return r
    end
    return methods[k]
  end
end
function M.newindex(setters, name)
  return function(self, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. name .. ": no such field or property", 2) end
    local r, e, f = s(self, v)
    if r == ERR then raise(e, f, 2) end
  end
end
function M.staticindex(getters, base)
  return function(_, k)
    local g = getters[k]
    if g ~= nil then
      local r, e, f = g()
      if r == ERR then raise(e, f, 2) end
      return r
    end
    if base ~= nil then return base[k] end
  end
end
function M.staticnewindex(setters, name)
  return function(t, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. name .. ": no such static field or property", 2) end
    local r, e, f = s(t, v)
    if r == ERR then raise(e, f, 2) end
  end
end
function M.call(t, ...) return t.New(...) end
-- Byte arrays: header { int32 tag; int32 length } then the bytes. Read through the FFI so a
-- script's b[i] and #b stay in compiled Lua instead of calling back into C#.
local ffi = require "ffi"
-- Downloaded scripts never get the FFI (raw memory): the layer keeps it, and C# takes it from here.
package.loaded.ffi, package.preload.ffi = nil, nil
M.ffi = ffi
local cast = ffi.cast
local i32, u8 = ffi.typeof("const int32_t*"), ffi.typeof("const uint8_t*")
function M.bytes_len(u) return cast(i32, u)[1] end
function M.bytes_index(u, i)
  if type(i) == "number" and i >= 1 and i <= cast(i32, u)[1] then
    return cast(u8, u)[7 + i]
  end
end
return M

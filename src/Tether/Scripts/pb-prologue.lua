local E, raw, meta = ...
local error, pairs = error, pairs
local function check(first, ...)
  if first == E then error((...), 2) end
  return first, ...
end
local function wrap(f) return function(...) return check(f(...)) end end
local M = {}
for k, f in pairs(raw) do M[k] = wrap(f) end

-- The debugger's helpers in the VM: which lines of a file carry code, and expressions evaluated
-- in a stopped frame. Loaded once per VM by the debugger, never seen by scripts.
local loadstring, setfenv, setmetatable, pcall, type, pairs = loadstring, setfenv, setmetatable, pcall, type, pairs
local sort = table.sort
local M = {}

-- Every line a line event can stop at: the lines of the bytecode of the chunk and of every
-- function inside it.
function M.codelines(src, name)
  local f, err = loadstring(src, name)
  if not f then return nil, err end
  local ok, ju = pcall(require, "jit.util")
  if not ok then return nil, "jit.util is not available" end
  local lines = {}
  local function walk(pt)
    local pc = 1 -- 0 is the function header
    while ju.funcbc(pt, pc) do
      local line = ju.funcinfo(pt, pc).currentline
      if line and line > 0 then lines[line] = true end
      pc = pc + 1
    end
    local i = -1
    while true do
      local k = ju.funck(pt, i)
      if k == nil then break end
      if type(k) == "proto" then walk(k) end
      i = i - 1
    end
  end
  walk(f)
  local out = {}
  for line in pairs(lines) do out[#out + 1] = line end
  sort(out)
  return out
end

-- An expression (or, failing that, a statement) with the frame's variables in front of the globals.
-- Assignments to a name the frame has change the copy in vars; the debugger writes those back.
function M.eval(src, vars, globals, name)
  local f = loadstring("return " .. src, name)
  if not f then
    local err
    f, err = loadstring(src, name)
    if not f then return false, err end
  end
  setfenv(f, setmetatable({}, {
    __index = function(_, k)
      local v = vars[k]
      if v ~= nil then return v end
      return globals[k]
    end,
    __newindex = function(_, k, v)
      if vars[k] ~= nil then vars[k] = v else globals[k] = v end
    end,
  }))
  return pcall(f)
end

function M.index(o, k) return o[k] end

return M

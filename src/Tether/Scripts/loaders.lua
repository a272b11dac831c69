local searcher, loadscript, lookup_name = ...
-- Our searcher right after package.preload; the C searchers go: native modules are opened
-- explicitly by path, never found on disk by name.
local loaders = package.loaders
table.insert(loaders, 2, searcher)
for i = #loaders, 3, -1 do loaders[i] = nil end
package.path = ""
package.cpath = ""
-- It would open any native library, the FFI's own open function among them.
package.loadlib = nil
dofile = function(name)
  local f = loadscript(name)
  return f()
end
local M = {}
function M.lookup(name)
  local v = _G
  for part in string.gmatch(name, "[^%.]+") do
    if type(v) ~= "table" and type(v) ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end
return M

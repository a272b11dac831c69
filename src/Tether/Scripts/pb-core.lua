local unpack = unpack or table.unpack
local typelist, fieldlist = M.typelist, M.fieldlist
M.typelist, M.fieldlist = nil, nil
function M.types()
  local list, i = typelist(), -2
  return function()
    i = i + 3
    if list[i] ~= nil then return list[i], list[i + 1], list[i + 2] end
  end
end
function M.fields(t)
  local list, i = fieldlist(t), 0
  return function()
    i = i + 1
    local f = list[i]
    if f then return unpack(f, 1, f.n) end
  end
end
return M

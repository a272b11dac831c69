meta.__index = M
meta.__len = M.len
meta.__tostring = M.tostring
M.tostring = nil
return M

local sqrt, sin, cos, rad, setmetatable = math.sqrt, math.sin, math.cos, math.rad, setmetatable

local Quaternion = {}
Quaternion.__index = Quaternion
local statics = {}

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
Quaternion.New = new

setmetatable(Quaternion, {
  __call = function(_, x, y, z, w) return new(x, y, z, w) end,
  __index = function(_, k) local f = statics[k]; if f then return f() end end,
})

function statics.identity() return new(0, 0, 0, 1) end

-- Euler angles in degrees, applied z, x, then y (the engine's order).
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = rad(x) * 0.5, rad(y) * 0.5, rad(z) * 0.5
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return new(
    cy * sx * cz + sy * cx * sz,
    sy * cx * cz - cy * sx * sz,
    cy * cx * sz - sy * sx * cz,
    cy * cx * cz + sy * sx * sz)
end

function Quaternion:Clone() return new(self.x, self.y, self.z, self.w) end
function Quaternion:Normalize()
  local m = sqrt(self.x * self.x + self.y * self.y + self.z * self.z + self.w * self.w)
  if m < 1e-6 then return new(0, 0, 0, 1) end
  return new(self.x / m, self.y / m, self.z / m, self.w / m)
end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

Quaternion.__mul = function(a, b)
  if getmetatable(b) == Quaternion then
    return new(
      a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
      a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
      a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
      a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
  end
  -- rotate a vector
  local x, y, z = a.x * 2, a.y * 2, a.z * 2
  local xx, yy, zz, xy, xz, yz = a.x * x, a.y * y, a.z * z, a.x * y, a.x * z, a.y * z
  local wx, wy, wz = a.w * x, a.w * y, a.w * z
  return Vector3.New(
    (1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z,
    (xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z,
    (xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z)
end
Quaternion.__eq = function(a, b) return math.abs(Quaternion.Dot(a, b)) > 1 - 1e-6 end
Quaternion.__tostring = function(a) return string.format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end

return Quaternion

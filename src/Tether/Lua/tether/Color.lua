local setmetatable, type = setmetatable, type

local Color = {}
Color.__index = Color
local statics = {}

local function new(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
Color.New = new

setmetatable(Color, {
  __call = function(_, r, g, b, a) return new(r, g, b, a) end,
  __index = function(_, k) local f = statics[k]; if f then return f() end end,
})

function statics.white() return new(1, 1, 1, 1) end
function statics.black() return new(0, 0, 0, 1) end
function statics.red() return new(1, 0, 0, 1) end
function statics.green() return new(0, 1, 0, 1) end
function statics.blue() return new(0, 0, 1, 1) end
function statics.yellow() return new(1, 0.92156863, 0.015686275, 1) end
function statics.gray() return new(0.5, 0.5, 0.5, 1) end
function statics.clear() return new(0, 0, 0, 0) end

function Color:Clone() return new(self.r, self.g, self.b, self.a) end
function Color.Lerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end

Color.__add = function(a, b) return new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
Color.__sub = function(a, b) return new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
Color.__mul = function(a, b)
  if type(b) == "number" then return new(a.r * b, a.g * b, a.b * b, a.a * b) end
  if type(a) == "number" then return new(a * b.r, a * b.g, a * b.b, a * b.a) end
  return new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
Color.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
Color.__tostring = function(a) return string.format("RGBA(%.3f, %.3f, %.3f, %.3f)", a.r, a.g, a.b, a.a) end

return Color

-- Engine value structures as Lua values. The host pushes and reads them as tables with these
-- fields and these classes as metatables.
local setmetatable, getmetatable, rawget, type, tostring = setmetatable, getmetatable, rawget, type, tostring
local sqrt, abs, acos, sin, cos, atan2, asin, min, max, pi = math.sqrt, math.abs, math.acos, math.sin, math.cos,
  math.atan2, math.asin, math.min, math.max, math.pi
local deg2rad, rad2deg = pi / 180, 180 / pi

local function class(name)
  local c = { __name = name }
  c.__index = c
  setmetatable(c, { __call = function(cls, ...) return cls.New(...) end })
  return c
end

local function isnumber(v) return type(v) == "number" end

-- Vector2 ---------------------------------------------------------------------------------
Vector2 = class("Vector2")
local V2 = Vector2
function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
function V2.Zero() return V2.New(0, 0) end
function V2.One() return V2.New(1, 1) end
function V2:Set(x, y) self.x, self.y = x or 0, y or 0; return self end
function V2:Clone() return V2.New(self.x, self.y) end
function V2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function V2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function V2:Normalized()
  local m = self:Magnitude()
  if m > 1e-5 then return V2.New(self.x / m, self.y / m) end
  return V2.New(0, 0)
end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y; return sqrt(dx * dx + dy * dy) end
function V2.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
V2.__add = function(a, b) return V2.New(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return V2.New(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b)
  if isnumber(a) then return V2.New(a * b.x, a * b.y) end
  if isnumber(b) then return V2.New(a.x * b, a.y * b) end
  return V2.New(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, b) return V2.New(a.x / b, a.y / b) end
V2.__unm = function(a) return V2.New(-a.x, -a.y) end
V2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
V2.__tostring = function(a) return "(" .. tostring(a.x) .. ", " .. tostring(a.y) .. ")" end

-- Vector3 ---------------------------------------------------------------------------------
Vector3 = class("Vector3")
local V3 = Vector3
function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
function V3.Zero() return V3.New(0, 0, 0) end
function V3.One() return V3.New(1, 1, 1) end
function V3.Up() return V3.New(0, 1, 0) end
function V3.Forward() return V3.New(0, 0, 1) end
function V3.Right() return V3.New(1, 0, 0) end
function V3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0; return self end
function V3:Clone() return V3.New(self.x, self.y, self.z) end
function V3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function V3:Magnitude() return sqrt(self:SqrMagnitude()) end
function V3:Normalized()
  local m = self:Magnitude()
  if m > 1e-5 then return V3.New(self.x / m, self.y / m, self.z / m) end
  return V3.New(0, 0, 0)
end
function V3:Normalize()
  local n = self:Normalized()
  self.x, self.y, self.z = n.x, n.y, n.z
  return self
end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b)
  return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function V3.Distance(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(dx * dx + dy * dy + dz * dz)
end
function V3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function V3.Scale(a, b) return V3.New(a.x * b.x, a.y * b.y, a.z * b.z) end
function V3.Angle(a, b)
  local d = a:Magnitude() * b:Magnitude()
  if d < 1e-15 then return 0 end
  return acos(min(max(V3.Dot(a, b) / d, -1), 1)) * rad2deg
end
V3.__add = function(a, b) return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__mul = function(a, b)
  if isnumber(a) then return V3.New(a * b.x, a * b.y, a * b.z) end
  if isnumber(b) then return V3.New(a.x * b, a.y * b, a.z * b) end
  return V3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, b) return V3.New(a.x / b, a.y / b, a.z / b) end
V3.__unm = function(a) return V3.New(-a.x, -a.y, -a.z) end
V3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
V3.__tostring = function(a)
  return "(" .. tostring(a.x) .. ", " .. tostring(a.y) .. ", " .. tostring(a.z) .. ")"
end

-- Vector4 ---------------------------------------------------------------------------------
Vector4 = class("Vector4")
local V4 = Vector4
function V4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
function V4.Zero() return V4.New(0, 0, 0, 0) end
function V4:Clone() return V4.New(self.x, self.y, self.z, self.w) end
function V4:Magnitude() return sqrt(V4.Dot(self, self)) end
function V4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
V4.__add = function(a, b) return V4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b) return V4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__mul = function(a, b)
  if isnumber(a) then a, b = b, a end
  return V4.New(a.x * b, a.y * b, a.z * b, a.w * b)
end
V4.__div = function(a, b) return V4.New(a.x / b, a.y / b, a.z / b, a.w / b) end
V4.__unm = function(a) return V4.New(-a.x, -a.y, -a.z, -a.w) end
V4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
V4.__tostring = function(a)
  return "(" .. tostring(a.x) .. ", " .. tostring(a.y) .. ", " .. tostring(a.z) .. ", " .. tostring(a.w) .. ")"
end

-- Quaternion ------------------------------------------------------------------------------
Quaternion = class("Quaternion")
local Q = Quaternion
function Q.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Q) end
function Q.Identity() return Q.New(0, 0, 0, 1) end
function Q:Clone() return Q.New(self.x, self.y, self.z, self.w) end
-- Rotation by angles in degrees about z, then x, then y.
function Q.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = x * deg2rad * 0.5, y * deg2rad * 0.5, z * deg2rad * 0.5
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return Q.New(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz,
    cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end
function Q.AngleAxis(angle, axis)
  local n = axis:Normalized()
  local h = angle * deg2rad * 0.5
  local s = sin(h)
  return Q.New(n.x * s, n.y * s, n.z * s, cos(h))
end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Q:Inverse() return Q.New(-self.x, -self.y, -self.z, self.w) end
function Q:Normalize()
  local m = sqrt(Q.Dot(self, self))
  if m > 1e-15 then self.x, self.y, self.z, self.w = self.x / m, self.y / m, self.z / m, self.w / m end
  return self
end
function Q.Angle(a, b)
  local d = min(abs(Q.Dot(a, b)), 1)
  return 2 * acos(d) * rad2deg
end
Q.__mul = function(a, b)
  if getmetatable(b) == V3 then
    local x, y, z, w = a.x, a.y, a.z, a.w
    local tx, ty, tz = 2 * (y * b.z - z * b.y), 2 * (z * b.x - x * b.z), 2 * (x * b.y - y * b.x)
    return V3.New(b.x + w * tx + y * tz - z * ty, b.y + w * ty + z * tx - x * tz, b.z + w * tz + x * ty - y * tx)
  end
  return Q.New(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Q.__tostring = V4.__tostring

-- Color -----------------------------------------------------------------------------------
Color = class("Color")
local C = Color
function C.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
function C.White() return C.New(1, 1, 1, 1) end
function C.Black() return C.New(0, 0, 0, 1) end
function C.Clear() return C.New(0, 0, 0, 0) end
function C.Red() return C.New(1, 0, 0, 1) end
function C.Green() return C.New(0, 1, 0, 1) end
function C.Blue() return C.New(0, 0, 1, 1) end
function C:Clone() return C.New(self.r, self.g, self.b, self.a) end
function C.Lerp(x, y, t)
  t = min(max(t, 0), 1)
  return C.New(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
C.__add = function(x, y) return C.New(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
C.__sub = function(x, y) return C.New(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
C.__mul = function(x, y)
  if isnumber(x) then x, y = y, x end
  if isnumber(y) then return C.New(x.r * y, x.g * y, x.b * y, x.a * y) end
  return C.New(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
C.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
C.__tostring = function(c)
  return "RGBA(" .. tostring(c.r) .. ", " .. tostring(c.g) .. ", " .. tostring(c.b) .. ", " .. tostring(c.a) .. ")"
end

-- Bounds ----------------------------------------------------------------------------------
Bounds = class("Bounds")
local B = Bounds
function B.New(center, size)
  center = center or V3.New(0, 0, 0)
  size = size or V3.New(0, 0, 0)
  return setmetatable({ center = V3.New(center.x, center.y, center.z), extents = size * 0.5 }, B)
end
function B:Size() return self.extents * 2 end
function B:Min() return self.center - self.extents end
function B:Max() return self.center + self.extents end
function B:Contains(p)
  local lo, hi = self:Min(), self:Max()
  return p.x >= lo.x and p.x <= hi.x and p.y >= lo.y and p.y <= hi.y and p.z >= lo.z and p.z <= hi.z
end
function B:Encapsulate(p)
  local lo, hi = self:Min(), self:Max()
  lo = V3.New(min(lo.x, p.x), min(lo.y, p.y), min(lo.z, p.z))
  hi = V3.New(max(hi.x, p.x), max(hi.y, p.y), max(hi.z, p.z))
  self.center = (lo + hi) * 0.5
  self.extents = (hi - lo) * 0.5
  return self
end
B.__eq = function(a, b) return a.center == b.center and a.extents == b.extents end
B.__tostring = function(b) return "Center: " .. tostring(b.center) .. ", Extents: " .. tostring(b.extents) end

-- Ray -------------------------------------------------------------------------------------
Ray = class("Ray")
local R = Ray
function R.New(origin, direction)
  origin = origin or V3.New(0, 0, 0)
  direction = direction or V3.New(0, 0, 0)
  return setmetatable({ origin = V3.New(origin.x, origin.y, origin.z), direction = direction:Normalized() }, R)
end
function R:GetPoint(distance) return self.origin + self.direction * distance end
R.__eq = function(a, b) return a.origin == b.origin and a.direction == b.direction end
R.__tostring = function(r) return "Origin: " .. tostring(r.origin) .. ", Dir: " .. tostring(r.direction) end

-- Boot script: the frame entries the shell calls, the beat tables scripts subscribe to,
-- and the value types (vectors, quaternion, colour, rectangle) the shell converts to and from.

local setmetatable, rawget, type, tostring, xpcall, traceback = setmetatable, rawget, type, tostring, xpcall, debug.traceback
local sqrt, max, min, abs, format = math.sqrt, math.max, math.min, math.abs, string.format

------------------------------------------------------------------------------------------
-- beat tables: ordered handler lists; a failing handler is logged and the others still run

local Beat = {}
Beat.__index = Beat

function Beat.New(name)
  return setmetatable({ name = name, handlers = {} }, Beat)
end

function Beat:Add(fn, obj)
  local hs = self.handlers
  for i = 1, #hs do
    if hs[i].fn == fn and hs[i].obj == obj then return hs[i] end
  end
  local h = { fn = fn, obj = obj }
  hs[#hs + 1] = h
  return h
end

function Beat:Remove(fn, obj)
  local hs = self.handlers
  for i = #hs, 1, -1 do
    if hs[i].fn == fn and hs[i].obj == obj then hs[i].removed = true table.remove(hs, i) end
  end
end

function Beat:Count() return #self.handlers end

function Beat:Clear() self.handlers = {} end

local function report(err) return traceback(tostring(err), 2) end

function Beat:__call(...)
  local hs = self.handlers
  local n = #hs
  if n == 0 then return end
  local snapshot = { unpack(hs, 1, n) }
  for i = 1, n do
    local h = snapshot[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then ok, err = xpcall(h.fn, report, h.obj, ...) else ok, err = xpcall(h.fn, report, ...) end
      if not ok then LuaLog.LogError(self.name .. " handler error: " .. err) end
    end
  end
end

UpdateBeat = Beat.New("UpdateBeat")
LateUpdateBeat = Beat.New("LateUpdateBeat")
FixedUpdateBeat = Beat.New("FixedUpdateBeat")
Beat.__name = "Beat"
_G.Beat = Beat

------------------------------------------------------------------------------------------
-- frame entries

Time = { deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0, time = 0, unscaledTime = 0, frameCount = 0 }

function Update(deltaTime, unscaledDeltaTime)
  Time.deltaTime = deltaTime
  Time.unscaledDeltaTime = unscaledDeltaTime
  Time.time = Time.time + deltaTime
  Time.unscaledTime = Time.unscaledTime + unscaledDeltaTime
  Time.frameCount = Time.frameCount + 1
  UpdateBeat(deltaTime, unscaledDeltaTime)
end

function LateUpdate()
  LateUpdateBeat()
end

function FixedUpdate(fixedDeltaTime)
  Time.fixedDeltaTime = fixedDeltaTime
  FixedUpdateBeat(fixedDeltaTime)
end

------------------------------------------------------------------------------------------
-- value types

local function class(name)
  local c = { __name = name }
  c.__index = c
  return c
end

Vector3 = class("Vector3")
function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
function Vector3.__add(a, b) return Vector3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
function Vector3.__sub(a, b) return Vector3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
function Vector3.__mul(a, b)
  if type(a) == "number" then return Vector3.New(a * b.x, a * b.y, a * b.z) end
  return Vector3.New(a.x * b, a.y * b, a.z * b)
end
function Vector3.__div(a, d) return Vector3.New(a.x / d, a.y / d, a.z / d) end
function Vector3.__unm(a) return Vector3.New(-a.x, -a.y, -a.z) end
function Vector3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
function Vector3.__tostring(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
function Vector3:Clone() return Vector3.New(self.x, self.y, self.z) end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return self / m end
  return Vector3.New(0, 0, 0)
end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Distance(a, b) return (a - b):Magnitude() end
function Vector3.Lerp(a, b, t)
  t = max(0, min(1, t))
  return Vector3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.zero() return Vector3.New(0, 0, 0) end
function Vector3.one() return Vector3.New(1, 1, 1) end
function Vector3.up() return Vector3.New(0, 1, 0) end
function Vector3.right() return Vector3.New(1, 0, 0) end
function Vector3.forward() return Vector3.New(0, 0, 1) end

Vector2 = class("Vector2")
function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
function Vector2.__add(a, b) return Vector2.New(a.x + b.x, a.y + b.y) end
function Vector2.__sub(a, b) return Vector2.New(a.x - b.x, a.y - b.y) end
function Vector2.__mul(a, b)
  if type(a) == "number" then return Vector2.New(a * b.x, a * b.y) end
  return Vector2.New(a.x * b, a.y * b)
end
function Vector2.__div(a, d) return Vector2.New(a.x / d, a.y / d) end
function Vector2.__unm(a) return Vector2.New(-a.x, -a.y) end
function Vector2.__eq(a, b) return a.x == b.x and a.y == b.y end
function Vector2.__tostring(a) return format("(%.2f, %.2f)", a.x, a.y) end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) return (a - b):Magnitude() end
function Vector2.zero() return Vector2.New(0, 0) end
function Vector2.one() return Vector2.New(1, 1) end

Vector4 = class("Vector4")
function Vector4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
function Vector4.__add(a, b) return Vector4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
function Vector4.__sub(a, b) return Vector4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
function Vector4.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Vector4.__tostring(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

Quaternion = class("Quaternion")
function Quaternion.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
function Quaternion.identity() return Quaternion.New(0, 0, 0, 1) end
function Quaternion.__mul(a, b)
  return Quaternion.New(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
    a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
function Quaternion.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Quaternion.__tostring(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end
-- rotation from Euler angles in degrees (z, then x, then y)
function Quaternion.Euler(x, y, z)
  local r = math.pi / 360
  local sx, cx = math.sin(x * r), math.cos(x * r)
  local sy, cy = math.sin(y * r), math.cos(y * r)
  local sz, cz = math.sin(z * r), math.cos(z * r)
  return Quaternion.New(
    cy * sx * cz + sy * cx * sz,
    sy * cx * cz - cy * sx * sz,
    cy * cx * sz - sy * sx * cz,
    cy * cx * cz + sy * sx * sz)
end

Color = class("Color")
function Color.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
function Color.__eq(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
function Color.__tostring(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end
function Color.white() return Color.New(1, 1, 1, 1) end
function Color.black() return Color.New(0, 0, 0, 1) end
function Color.clear() return Color.New(0, 0, 0, 0) end

Rect = class("Rect")
function Rect.New(x, y, width, height) return setmetatable({ x = x or 0, y = y or 0, width = width or 0, height = height or 0 }, Rect) end
function Rect.__eq(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
function Rect.__tostring(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end
function Rect:Contains(p) return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height end

------------------------------------------------------------------------------------------
-- wait helpers for the scripts' own frame-driven work

-- Calls fn after the given seconds of game time; returns the task (stop it with StopCoroutine).
function DelayCall(seconds, fn, ...)
  local n, args = select('#', ...), { ... }
  return WaitForSeconds(seconds, function() fn(unpack(args, 1, n)) end)
end

-- Calls fn once in the next frame.
function NextFrameCall(fn, ...)
  local n, args = select('#', ...), { ... }
  return Yield(nil, function() fn(unpack(args, 1, n)) end)
end

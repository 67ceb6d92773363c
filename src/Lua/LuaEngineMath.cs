using Lanternfolk.Lua.Binding;
using static Lanternfolk.Lua.Native.LuaNative;

namespace Lanternfolk.Lua;

/// <summary>
/// The engine's math types for scripts: <c>Vector2</c>, <c>Vector3</c>, <c>Vector4</c>,
/// <c>Quaternion</c> and <c>Color</c> as Lua tables with operators and the usual members, written
/// in Lua so that arithmetic stays inside the runtime (the trace compiler keeps it fast). Host calls
/// that take or return these types read and make such tables directly. The rotation maths that
/// must agree with the engine exactly (Euler angles, look rotation, slerp) call the engine.
/// </summary>
public static class LuaEngineMath
{
    private const string HostName = "__lanternfolk_math";

    public static void Open(LuaState state)
    {
        state.RegisterStaticClass(HostName)
            .StaticMethod("Euler", (float x, float y, float z) => Quaternion.Euler(x, y, z))
            .StaticMethod("EulerAngles", (Quaternion q) => q.eulerAngles)
            .StaticMethod("LookRotation", (Vector3 f, Vector3 up) => Quaternion.LookRotation(f, up))
            .StaticMethod("AngleAxis", (float angle, Vector3 axis) => Quaternion.AngleAxis(angle, axis))
            .StaticMethod("FromToRotation", (Vector3 a, Vector3 b) => Quaternion.FromToRotation(a, b))
            .StaticMethod("Slerp", (Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t))
            .StaticMethod("Angle", (Quaternion a, Quaternion b) => Quaternion.Angle(a, b))
            .StaticMethod("Mul", (Quaternion q, Vector3 v) => q * v);
        var r = state.DoString(Source, "engine math");
        IntPtr L = state.Live();
        string[] keys = [LuaValueTypes.Vector2Meta, LuaValueTypes.Vector3Meta, LuaValueTypes.Vector4Meta, LuaValueTypes.QuaternionMeta, LuaValueTypes.ColorMeta];
        for (int i = 0; i < keys.Length; i++)
        {
            var t = (LuaTableRef)r[i]!;
            t.PushOn(state, L);
            SetField(L, LUA_REGISTRYINDEX, keys[i]);
            t.Dispose();
        }
    }

    private const string Source = """
local host = __lanternfolk_math
__lanternfolk_math = nil
local sqrt, acos, min, max, abs = math.sqrt, math.acos, math.min, math.max, math.abs
local setmetatable, rawget, type, tostring, format = setmetatable, rawget, type, tostring, string.format

-- A value class: statics and methods in `cls`, computed properties in `get`, operators in `mt`.
local function class(name)
  local cls, get, mt = {}, {}, { __name = name }
  mt.__index = function(t, k)
    local g = get[k]
    if g ~= nil then return g(t) end
    return cls[k]
  end
  setmetatable(cls, { __call = function(_, ...) return cls.New(...) end,
    __index = function(_, k) local g = get[k]; if g ~= nil then return g() end end })
  _G[name] = cls
  return cls, get, mt
end

local Vector3, v3get, V3 = class("Vector3")
local function v3(x, y, z) return setmetatable({ x = x, y = y, z = z }, V3) end
function Vector3.New(x, y, z) return v3(x or 0, y or 0, z or 0) end
V3.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__mul = function(a, b)
  if type(a) == "number" then return v3(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
  return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, d) return v3(a.x / d, a.y / d, a.z / d) end
V3.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
V3.__eq = function(a, b) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z; return dx * dx + dy * dy + dz * dz < 9.99999944e-11 end
V3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
function Vector3.Set(a, x, y, z) a.x, a.y, a.z = x or 0, y or 0, z or 0; return a end
function Vector3.Clone(a) return v3(a.x, a.y, a.z) end
function Vector3.Get(a) return a.x, a.y, a.z end
function Vector3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
function Vector3.SqrMagnitude(a) return a.x * a.x + a.y * a.y + a.z * a.z end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Distance(a, b) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z; return sqrt(dx * dx + dy * dy + dz * dz) end
function Vector3.Scale(a, b) return v3(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Min(a, b) return v3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function Vector3.Max(a, b) return v3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.LerpUnclamped(a, b, t) return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.Lerp(a, b, t) if t < 0 then t = 0 elseif t > 1 then t = 1 end; return Vector3.LerpUnclamped(a, b, t) end
function Vector3.Normalize(a)
  local m = Vector3.Magnitude(a)
  if m > 1e-5 then return v3(a.x / m, a.y / m, a.z / m) end
  return v3(0, 0, 0)
end
function Vector3.MoveTowards(a, b, d)
  local dx, dy, dz = b.x - a.x, b.y - a.y, b.z - a.z
  local m = sqrt(dx * dx + dy * dy + dz * dz)
  if m <= d or m == 0 then return v3(b.x, b.y, b.z) end
  return v3(a.x + dx / m * d, a.y + dy / m * d, a.z + dz / m * d)
end
function Vector3.Angle(a, b)
  local d = sqrt(Vector3.SqrMagnitude(a) * Vector3.SqrMagnitude(b))
  if d < 1e-15 then return 0 end
  return acos(max(-1, min(1, Vector3.Dot(a, b) / d))) * 57.29578
end
v3get.magnitude = function(a) if a then return Vector3.Magnitude(a) end end
v3get.sqrMagnitude = function(a) if a then return Vector3.SqrMagnitude(a) end end
v3get.normalized = function(a) if a then return Vector3.Normalize(a) end end
for k, v in pairs({ zero = { 0, 0, 0 }, one = { 1, 1, 1 }, up = { 0, 1, 0 }, down = { 0, -1, 0 }, right = { 1, 0, 0 },
  left = { -1, 0, 0 }, forward = { 0, 0, 1 }, back = { 0, 0, -1 } }) do
  v3get[k] = function(a) if a == nil then return v3(v[1], v[2], v[3]) end end
end

local Vector2, v2get, V2 = class("Vector2")
local function v2(x, y) return setmetatable({ x = x, y = y }, V2) end
function Vector2.New(x, y) return v2(x or 0, y or 0) end
V2.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b)
  if type(a) == "number" then return v2(b.x * a, b.y * a) end
  if type(b) == "number" then return v2(a.x * b, a.y * b) end
  return v2(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, d) return v2(a.x / d, a.y / d) end
V2.__unm = function(a) return v2(-a.x, -a.y) end
V2.__eq = function(a, b) local dx, dy = a.x - b.x, a.y - b.y; return dx * dx + dy * dy < 9.99999944e-11 end
V2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end
function Vector2.Set(a, x, y) a.x, a.y = x or 0, y or 0; return a end
function Vector2.Clone(a) return v2(a.x, a.y) end
function Vector2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y; return sqrt(dx * dx + dy * dy) end
function Vector2.Lerp(a, b, t) if t < 0 then t = 0 elseif t > 1 then t = 1 end; return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
v2get.magnitude = function(a) if a then return Vector2.Magnitude(a) end end
v2get.zero = function(a) if a == nil then return v2(0, 0) end end
v2get.one = function(a) if a == nil then return v2(1, 1) end end

local Vector4, _, V4 = class("Vector4")
local function v4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, V4) end
function Vector4.New(x, y, z, w) return v4(x or 0, y or 0, z or 0, w or 0) end
V4.__add = function(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
V4.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

local Quaternion, qget, Q = class("Quaternion")
local function q4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Q) end
function Quaternion.New(x, y, z, w) return q4(x or 0, y or 0, z or 0, w or 1) end
Q.__mul = function(a, b)
  if getmetatable(b) == V3 then
    -- Rotate a vector, as the engine does.
    local x2, y2, z2 = a.x * 2, a.y * 2, a.z * 2
    local xx, yy, zz, xy, xz, yz = a.x * x2, a.y * y2, a.z * z2, a.x * y2, a.x * z2, a.y * z2
    local wx, wy, wz = a.w * x2, a.w * y2, a.w * z2
    return v3((1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z,
      (xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z,
      (xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z)
  end
  return q4(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__eq = function(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w > 0.999999 end
Q.__tostring = function(a) return format("(%.5f, %.5f, %.5f, %.5f)", a.x, a.y, a.z, a.w) end
function Quaternion.Set(a, x, y, z, w) a.x, a.y, a.z, a.w = x, y, z, w; return a end
function Quaternion.Clone(a) return q4(a.x, a.y, a.z, a.w) end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.Inverse(a) return q4(-a.x, -a.y, -a.z, a.w) end
function Quaternion.Euler(x, y, z) if type(x) == "table" then x, y, z = x.x, x.y, x.z end; return host.Euler(x, y, z) end
function Quaternion.LookRotation(f, up) return host.LookRotation(f, up or v3(0, 1, 0)) end
function Quaternion.AngleAxis(angle, axis) return host.AngleAxis(angle, axis) end
function Quaternion.FromToRotation(a, b) return host.FromToRotation(a, b) end
function Quaternion.Slerp(a, b, t) return host.Slerp(a, b, t) end
function Quaternion.Angle(a, b) return host.Angle(a, b) end
function Quaternion.ToEulerAngles(a) return host.EulerAngles(a) end
qget.eulerAngles = function(a) if a then return host.EulerAngles(a) end end
qget.identity = function(a) if a == nil then return q4(0, 0, 0, 1) end end

local Color, cget, C = class("Color")
local function c4(r, g, b, a) return setmetatable({ r = r, g = g, b = b, a = a }, C) end
function Color.New(r, g, b, a) return c4(r or 0, g or 0, b or 0, a or 1) end
C.__add = function(x, y) return c4(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
C.__sub = function(x, y) return c4(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
C.__mul = function(x, y)
  if type(y) == "number" then return c4(x.r * y, x.g * y, x.b * y, x.a * y) end
  if type(x) == "number" then return c4(y.r * x, y.g * x, y.b * x, y.a * x) end
  return c4(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
C.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
C.__tostring = function(x) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", x.r, x.g, x.b, x.a) end
function Color.Lerp(x, y, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return c4(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
for k, v in pairs({ white = { 1, 1, 1, 1 }, black = { 0, 0, 0, 1 }, clear = { 0, 0, 0, 0 }, red = { 1, 0, 0, 1 },
  green = { 0, 1, 0, 1 }, blue = { 0, 0, 1, 1 }, yellow = { 1, 0.921568632, 0.0156862754, 1 }, gray = { 0.5, 0.5, 0.5, 1 } }) do
  cget[k] = function(a) if a == nil then return c4(v[1], v[2], v[3], v[4]) end end
end

return V2, V3, V4, Q, C
""";
}

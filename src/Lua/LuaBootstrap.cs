namespace Lanternfolk.Lua;

/// <summary>Lua source the binding runs in every new state.</summary>
internal static class LuaBootstrap
{
    /// <summary>
    /// Binding helpers. Host functions never raise by themselves (a native error jump must not
    /// cross managed frames), they return the state's error token followed by the message;
    /// these wrappers turn that into a script error at the caller's line.
    /// Receives the token, returns wrap, index, newindex and the class-call helper.
    /// </summary>
    public const string Helpers = """
local ERR = ...
local error, tostring = error, tostring

local function chk(a, ...)
  if a == ERR then error((...), 2) end
  return a, ...
end

local function wrap(f)
  return function(...) return chk(f(...)) end
end

local function index(methods, getters, cname)
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local v, e = g(self)
      if v == ERR then error(e, 2) end
      return v
    end
    error("field or property '" .. tostring(k) .. "' does not exist in " .. cname, 2)
  end
end

local function newindex(setters, getters, cname)
  return function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == ERR then error(e, 2) end
      return
    end
    if getters[k] ~= nil then
      error("property '" .. tostring(k) .. "' of " .. cname .. " is read-only", 2)
    end
    error("field or property '" .. tostring(k) .. "' does not exist in " .. cname, 2)
  end
end

local function callnew(cls)
  return function(_, ...) return cls.New(...) end
end

-- A method with one form gets a wrapper of fixed arity: no argument list is packed or unpacked.
local makers = {}
local function wrapfixed(f, np, nr)
  local key = np * 2 + nr
  local mk = makers[key]
  if mk == nil then
    local params = {}
    for i = 1, np do params[i] = "a" .. i end
    local p = table.concat(params, ", ")
    local src = "local ERR, error = ... return function(f) return function(" .. p .. ") local r, e = f(" .. p
      .. ") if r == ERR then error(e, 2) end " .. (nr == 1 and "return r " or "") .. "end end"
    mk = load(src, "=binding")(ERR, error)
    makers[key] = mk
  end
  return mk(f)
end

return wrap, index, newindex, callnew, wrapfixed
""";

    /// <summary>What scripts written for a Lua 5.1 runtime expect to find.</summary>
    public const string Compat51 = """
local debug, type, error = debug, type, error

unpack = unpack or table.unpack
table.unpack = table.unpack or unpack
loadstring = loadstring or function(s, name) return load(s, name) end
table.getn = table.getn or function(t) return #t end
table.maxn = table.maxn or function(t)
  local n = 0
  for k in pairs(t) do
    if type(k) == "number" and k > n then n = k end
  end
  return n
end
math.pow = math.pow or function(x, y) return x ^ y end
math.mod = math.mod or math.fmod
math.log10 = math.log10 or function(x) return math.log(x, 10) end
math.ldexp = math.ldexp or function(m, e) return m * 2.0 ^ e end
string.gfind = string.gfind or string.gmatch

-- A function's environment is its _ENV upvalue; a function that reaches no globals has none,
-- and there is nothing to change.
local function envslot(f)
  local i = 1
  while true do
    local name = debug.getupvalue(f, i)
    if name == "_ENV" then return i end
    if name == nil then return nil end
    i = i + 1
  end
end

local function target(f, level)
  if type(f) == "number" then
    if f == 0 then return nil end
    -- level is the caller's level as seen from here; f = 1 is that caller itself
    local info = debug.getinfo(f + level - 1, "f")
    if info == nil then error("bad argument #1 (invalid level)", level) end
    return info.func
  end
  if type(f) ~= "function" then error("bad argument #1 (function or level expected)", level) end
  return f
end

getfenv = function(f)
  local fn = target(f or 1, 3)
  if fn == nil then return _G end
  local i = envslot(fn)
  if i == nil then return _G end
  local _, env = debug.getupvalue(fn, i)
  return env
end

setfenv = function(f, env)
  if type(env) ~= "table" then error("bad argument #2 (table expected)", 2) end
  local fn = target(f, 3)
  if fn == nil then error("cannot change the environment of the main thread", 2) end
  local i = envslot(fn)
  if i ~= nil then
    debug.upvaluejoin(fn, i, function() return env end, 1)
  end
  return fn
end
""";

    /// <summary>The "bit" module with 32-bit signed results, as the 5.1 runtime's BitOp has it.</summary>
    public const string Bit = """
local floor, type, tonumber, format = math.floor, math.type, tonumber, string.format

local function tobit(x)
  if type(x) ~= "integer" then
    x = tonumber(x)
    if x == nil then error("bad argument (number expected)", 3) end
    x = floor(x % 4294967296 + 0.5)
  end
  x = x & 0xffffffff
  if x >= 0x80000000 then x = x - 0x100000000 end
  return x
end

local bit = {}
bit.tobit = function(x) return tobit(x) end
bit.bnot = function(x) return tobit(~tobit(x)) end
bit.band = function(x, ...)
  local r = tobit(x)
  for i = 1, select("#", ...) do r = r & tobit((select(i, ...))) end
  return tobit(r)
end
bit.bor = function(x, ...)
  local r = tobit(x)
  for i = 1, select("#", ...) do r = r | tobit((select(i, ...))) end
  return tobit(r)
end
bit.bxor = function(x, ...)
  local r = tobit(x)
  for i = 1, select("#", ...) do r = r ~ tobit((select(i, ...))) end
  return tobit(r)
end
bit.lshift = function(x, n) return tobit((tobit(x) & 0xffffffff) << (tobit(n) & 31)) end
bit.rshift = function(x, n) return tobit((tobit(x) & 0xffffffff) >> (tobit(n) & 31)) end
-- the sign sits in bits 32..63 of the 64-bit integer and shifts down into the low word
bit.arshift = function(x, n) return tobit(tobit(x) >> (tobit(n) & 31)) end
bit.rol = function(x, n)
  n = tobit(n) & 31
  local u = tobit(x) & 0xffffffff
  return tobit((u << n) | (u >> (32 - n)))
end
bit.ror = function(x, n)
  n = tobit(n) & 31
  local u = tobit(x) & 0xffffffff
  return tobit((u >> n) | (u << (32 - n)))
end
bit.bswap = function(x)
  local u = tobit(x) & 0xffffffff
  return tobit(((u & 0xff) << 24) | ((u & 0xff00) << 8) | ((u >> 8) & 0xff00) | (u >> 24))
end
bit.tohex = function(x, n)
  n = n == nil and 8 or tobit(n)
  local upper = n < 0
  if upper then n = -n end
  if n > 8 then n = 8 end
  local s = format(upper and "%08X" or "%08x", tobit(x) & 0xffffffff)
  return s:sub(9 - n)
end
return bit
""";
}

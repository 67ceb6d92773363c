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

    /// <summary>
    /// What scripts written for a Lua 5.1 runtime expect and LuaJIT leaves out: the 5.0 names
    /// 5.1 still shipped (<c>math.mod</c>, <c>string.gfind</c>) and the 5.2 spelling
    /// <c>table.unpack</c>. Everything else of 5.1 (module, setfenv, unpack, loadstring, bit, ...)
    /// is LuaJIT's own.
    /// </summary>
    public const string Compat51 = """
math.mod = math.mod or math.fmod
string.gfind = string.gfind or string.gmatch
table.unpack = table.unpack or unpack
""";

    /// <summary>
    /// The script-visible loaders take source text only: LuaJIT runs precompiled chunks without
    /// verifying them, and content arrives from the network. <c>load</c> and <c>loadstring</c>
    /// refuse a chunk that starts with the bytecode mark and load everything else (a reader
    /// function's pieces too) in text mode; the host's own loaders check the same way.
    /// </summary>
    public const string TextChunksOnly = """
local rawload, type, sub = load, type, string.sub
local REFUSED = ": precompiled (binary) chunks are not accepted, only script source text"
local function text(chunk, name)
  if type(chunk) == "string" and sub(chunk, 1, 1) == "\27" then
    return nil, (type(name) == "string" and (name:gsub("^[@=]", "")) or "chunk") .. REFUSED
  end
  return rawload(chunk, name, "t")
end

_G.load = function(chunk, name) return text(chunk, name) end
_G.loadstring = function(chunk, name) return text(chunk, name) end
""";

    /// <summary>
    /// No script can give a userdata a finalizer. LuaJIT raises a failing <c>__gc</c> again at
    /// the allocation that ran it, which may be inside a host function, where an error jump ends
    /// the process. So <c>newproxy</c> goes, the <c>debug</c> library keeps only its readers
    /// of call frames (<c>traceback</c>, <c>getinfo</c>), and <c>getmetatable</c> of a userdata
    /// whose metatable does not name a stand-in with <c>__metatable</c> answers false, as a
    /// locked one would: the metatables the host, the native modules and <c>io</c> give their
    /// userdata stay out of reach.
    /// </summary>
    public const string Finalizers = """
local getmetatable, realmetatable, type = getmetatable, debug.getmetatable, type
newproxy = nil
_G.getmetatable = function(v)
  local mt = getmetatable(v)
  if mt ~= nil and type(v) == "userdata" and mt == realmetatable(v) then return false end
  return mt
end
local full = debug
local readers = { traceback = full.traceback, getinfo = full.getinfo }
debug = readers
package.loaded.debug = readers
""";
}

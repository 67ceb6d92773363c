-- Shared by both sides of the differential test: runs one call under pcall and prints its
-- outcome without addresses or "chunk:line:" prefixes.
lpeg = require 'lpeg'
cjson = require 'cjson'
local load = loadstring or load
local function pack(...) return {n = select('#', ...), ...} end
function try(s)
  local f, e = load(s)
  if not f then print(s, '=> COMPILE', e) return end
  local r = pack(pcall(f))
  local out = {}
  for i = 1, r.n do out[#out+1] = tostring(r[i]) end
  if not r[1] then out[2] = (tostring(r[2]):gsub('^%[string .-%]:%d+: ', '')) end
  for i = 1, #out do out[i] = out[i]:gsub('0x%x+', 'ADDR'):gsub('lpeg%-pattern', 'userdata') end
  print(s, '=>', table.concat(out, ' '))
end

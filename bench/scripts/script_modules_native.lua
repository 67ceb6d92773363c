-- The ScriptModuleBenchmarks setup run on the real C libraries, for scale: lua5.1 bench/scripts/script_modules_native.lua

lpeg = require 'lpeg'
cjson = require 'cjson'
local P, C, Cs, Ct = lpeg.P, lpeg.C, lpeg.Cs, lpeg.Ct
local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - lpeg.S',\n"')^0)
local record = Ct(field * (',' * field)^0) * '\n'
csv = Ct(record^0) * -1

local rows, size, i = {}, 0, 0
while size < 1048576 do
  i = i + 1
  local row = i .. ',"name ' .. i .. ', with ""quotes""",' .. (i * 37 % 1000) .. '.25,plain text field ' .. (i % 97) .. ',' .. (i % 2 == 0 and 'true' or 'false') .. '\n'
  rows[#rows + 1] = row
  size = size + #row
end
text = table.concat(rows)

local doc, n = {}, 0
repeat
  n = n + 1
  doc[n] = { id = n, name = 'record ' .. n .. ' "quoted" \\ and tab\t', score = n * 0.125, active = n % 3 == 0,
             tags = { 'alpha', 'beta', n % 7 }, pos = { x = n * 3, y = -n, z = 1.5e10 + n } }
until n >= 7400
json = cjson.encode(doc)
docsize = #json

function lpegcsv() return #lpeg.match(csv, text) end
function encode() return #cjson.encode(doc) end
function decode() return #cjson.decode(json) end

local function time(name, f)
  f()
  local t = os.clock()
  for i = 1, 20 do f() end
  print(name, string.format('%.2f ms', (os.clock() - t) / 20 * 1000))
end
time('lpeg csv', lpegcsv) time('cjson encode', encode) time('cjson decode', decode)

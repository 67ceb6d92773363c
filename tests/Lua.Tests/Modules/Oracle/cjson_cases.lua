-- lua-cjson calls whose outcome the differential test compares with the real lua-cjson 2.1.0.
local cases = {
 '+1', '+', '0x10', '-0x10', '0X1f', '0x', '01', '-01', '1.5abc', '[1.5abc]', 'infinity', '-inf', 'Infinity', 'nan', '-nan', 'NaN', 'info', 'nil', 'tru', 'true', 'falsey', 'nullx', '[1,2', '[1 2]', '{"a":1,}', '{"a" 1}',
 '{"a":1 "b":2}', '{"abc": 1, 2: 3}', '  {"key": "v", "ke"y": 1}', '[1,]', '{', '[', '"abc', '"a\\qb"', '"\\u12"', '"\\ud800"', '"\\ud800\\u0041"', '"\\udc00"', '"ab\\', '[1]x', '[1] ',
 '{"a":"\\x"}', '{"\\q":1}', '[true,"\\u00e9"]', '1e5', '1E+2', '1e', '.5', '-.5', '1.', '-', '--1', '[-]', '1 2', '', '   ', '[1]\0x', '"a\0b"', '{"a":}', '{,}', '[,1]',
 ':', ',', ']', '}', '["a" "b"]', '{"a":1 x', '0x1p4', '0x1.8p1', '1e400', '-1e400', '123456789012345678901234567890', '[0xffffffffffffffffff]', '1_000', '0.0000001', '{"a": [1, {"b": nil}]}',
 '[1.5e', '"\\u0000"', '"\\uD834\\uDD1E"', '"\\uD834\\uDD1"', '"\\/"', '"\t"', '[true false]', '{"a":1,"a":2}', '-0', '-0.0', '1e-400',
}
for _, c in ipairs(cases) do
  local ok, v = pcall(cjson.decode, c)
  if ok then
    local ok2, e = pcall(cjson.encode, v)
    print(_, 'OK', type(v), ok2 and e or ('ENC ' .. tostring(e)))
  else
    print(_, 'ERR', (tostring(v):gsub('^[^:]*:%d+: ', '')))
  end
end
cjson.decode_invalid_numbers(false)
for _, c in ipairs({'+1', '0x10', '01', 'nan', 'Infinity', '-inf', '1.5', '-01', 'inf', 'x'}) do
  local ok, v = pcall(cjson.decode, c)
  print('strict', c, ok, ok and cjson.encode(v) or (tostring(v):gsub('^[^:]*:%d+: ', '')))
end

try('return cjson.encode({[false] = 1})')
try('return cjson.encode({[{}] = 1})')
try[[return cjson.encode(print)]]
try[[return cjson.encode()]]
try[[return cjson.encode(1, 2)]]
try[[return cjson.decode()]]
try[[return cjson.decode('1', 2)]]
try[[return cjson.decode(nil)]]
try[[return cjson.decode(12)]]
try[[local s = require 'cjson.safe' return s.decode()]]
try[[local s = require 'cjson.safe' return s.decode('1', 2)]]
try[[local s = require 'cjson.safe' return s.decode({})]]
try[[local s = require 'cjson.safe' return s.encode()]]
try[[local s = require 'cjson.safe' return s.encode(1, 2)]]
try[[local s = require 'cjson.safe' return s.encode(print)]]
try[[local s = require 'cjson.safe' return s.decode('[')]]
try[[local s = require 'cjson.safe' return s.encode_max_depth(0)]]
try[[return cjson.encode_max_depth(1, 2)]]
try[[return cjson.encode_max_depth('x')]]
try[[return cjson.encode_max_depth('5')]]
try[[return cjson.encode_max_depth(5.5)]]
try[[return cjson.encode_max_depth(0)]]
try[[return cjson.encode_max_depth()]]
try[[return cjson.decode_max_depth(0)]]
try[[return cjson.decode_max_depth(1, 2)]]
try[[return cjson.encode_number_precision(0)]]
try[[return cjson.encode_number_precision(15)]]
try[[return cjson.encode_number_precision(14, 1)]]
try[[return cjson.encode_number_precision(17)]]
try[[return cjson.encode_keep_buffer(1)]]
try[[return cjson.encode_keep_buffer('yes')]]
try[[return cjson.encode_keep_buffer('on')]]
try[[return cjson.encode_keep_buffer(true, 1)]]
try[[return cjson.encode_keep_buffer(nil)]]
try[[return cjson.encode_invalid_numbers('null')]]
try[[return cjson.encode_invalid_numbers('x')]]
try[[return cjson.encode_invalid_numbers(1, 2)]]
try[[return cjson.decode_invalid_numbers('null')]]
try[[return cjson.decode_invalid_numbers('on', 2)]]
try[[return cjson.encode_sparse_array(true, 1, 2, 3)]]
try[[return cjson.encode_sparse_array(1)]]
try[[return cjson.encode_sparse_array(true, -1)]]
try[[return cjson.encode_sparse_array(true, 'x')]]
try[[return cjson.encode_sparse_array(nil, nil, 5)]]
try[[return cjson.encode_sparse_array()]]
try('return cjson.encode({[1]=1,[2]=2,[4]=4})')
try('return cjson.encode({[1.5]=1})')
try('return cjson.encode({[-1]=1})')
try[[return cjson.encode({1, 2, x = 3})]]
try[[return cjson.encode(cjson.null)]]
try[[return cjson.encode({1, print})]]
try[[return cjson.encode('\0\1\127\128/')]]
try[[return cjson.encode(0.1), cjson.encode(-0.0), cjson.encode(1e300), cjson.encode(2^53), cjson.encode(1/3)]]
try[[return cjson.encode(math.huge)]]
try[[return cjson.encode(-math.huge)]]
try[[cjson.encode_invalid_numbers(true) return cjson.encode(math.huge), cjson.encode(-math.huge), cjson.encode(0/0)]]
try[[cjson.encode_invalid_numbers('null') return cjson.encode({math.huge, 0/0})]]
try('cjson.encode_invalid_numbers(false) return cjson.encode_max_depth(2), cjson.encode({{{}}})')
try('return cjson.encode({{{}}})')
try('local x = {} x[1] = x return cjson.encode(x)')
try("return cjson.decode_max_depth(2), cjson.decode('[[[1]]]')")
try("return cjson.decode_max_depth(1000), cjson.decode('{\"a\":[{\"b\":1}]}').a[1].b")
try[[return cjson.new ~= nil, cjson._NAME, cjson._VERSION]]
try[[local c = cjson.new() return c.encode_number_precision(3), c.encode(math.pi), cjson.encode(math.pi)]]
try[[return type(cjson.null), cjson.null == nil]]
try([==[return cjson.encode({1, 2, nil, 4})]==])
try([==[return cjson.encode({[1]=1, [2]=2, [5]=5})]==])
try([==[return cjson.encode({[3]=1})]==])
try([==[return cjson.encode({[0]=1})]==])
try([==[return cjson.encode({[12]=1})]==])
try([==[cjson.encode_sparse_array(false, 0) local r = cjson.encode({[1000]=1}) cjson.encode_sparse_array(false, 2, 10) return #r]==])
try([==[cjson.encode_sparse_array(true) local r = cjson.encode({[1000]=1}) cjson.encode_sparse_array(false) return r]==])
try([==[return cjson.encode("a/b\"c\\d\1\31\127\128\255")]==])
try([==[return cjson.encode({"\0"})]==])
try([==[return cjson.encode(1e15), cjson.encode(1e14), cjson.encode(123456789012345), cjson.encode(-1e-5), cjson.encode(5e-324), cjson.encode(1.7976931348623157e308)]==])
try([==[return cjson.encode(0.1 + 0.2), cjson.encode(100), cjson.encode(-100.5), cjson.encode(2^63), cjson.encode(-2^31)]==])
try([==[cjson.encode_number_precision(3) local r = cjson.encode({1234.5, 0.00012345, 99999}) cjson.encode_number_precision(14) return r]==])
try([==[cjson.encode_number_precision(1) local r = cjson.encode({15, 0.15, 1e20}) cjson.encode_number_precision(14) return r]==])
try([==[return cjson.encode({{}, {{}}, {a = {}}})]==])
try([==[return cjson.encode({[1] = {}, [2] = cjson.null})]==])
try([==[return #cjson.decode('[1,2,3]'), (cjson.decode('[1,2,3]')[3]) ]==])
try([==[return (cjson.decode('{"a":{"b":{"c":[1]}}}').a.b.c[1]) ]==])
try([==[return cjson.decode('"\\u00e9\\u20ac\\ud83d\\ude00"') == "\195\169\226\130\172\240\159\152\128"]==])
try([==[return cjson.decode('"\\u0000"') == "\0"]==])
try([==[return (cjson.decode(' \t\r\n[ 1 , 2 ] \t\r\n ')[2]) ]==])
try([==[return (cjson.decode('[1e2, 1E-2, -0.5e+1, 123.456e-2]')[4]) ]==])
try([==[return cjson.decode('1e999'), cjson.decode('-1e999')]==])
try([==[return cjson.decode('{"a":1,"a":2}').a]==])
try([==[return cjson.decode('[true,false,null]')[3] == cjson.null]==])
try([==[return cjson.decode('"\1\31"') == "\1\31"]==])
try([==[return (cjson.decode('[1,[2,[3,[4]]]]')[2][2][2][1]) ]==])
try([==[cjson.decode_max_depth(3) local ok, e = pcall(cjson.decode, '[[[[1]]]]') cjson.decode_max_depth(1000) return ok, e]==])
try([==[cjson.decode_max_depth(3) local ok, e = pcall(cjson.decode, '{"a":{"b":{"c":{}}}}') cjson.decode_max_depth(1000) return ok, e]==])
try([==[cjson.encode_max_depth(2) local ok, e = pcall(cjson.encode, {{{1}}}) cjson.encode_max_depth(1000) return ok, e]==])
try([==[local c = cjson.new() c.decode_invalid_numbers(false) return pcall(c.decode, 'NaN'), cjson.decode('NaN') ~= cjson.decode('NaN')]==])

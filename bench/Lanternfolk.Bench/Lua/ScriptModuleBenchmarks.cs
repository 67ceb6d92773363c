using BenchmarkDotNet.Attributes;
using Lanternfolk.Lua.Native;
using Lanternfolk.Lua.Modules;

namespace Lanternfolk.Bench.Lua;

/// <summary>
/// The "lpeg" and "cjson" script modules on 1 MB inputs: a CSV grammar (quoted fields, doubled
/// quotes, one table per record) over a 1 MB text, and cjson encode and decode of a 1 MB document
/// of records with strings, integers, fractions, booleans and nested arrays.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class ScriptModuleBenchmarks
{
    private const string SetupScript = """"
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
        """";

    private LuaApi _lua;
    private int _lpegRef, _encodeRef, _decodeRef;

    [GlobalSetup]
    public void Setup()
    {
        _lua = LuaApi.NewState();
        NativeModules.Register(_lua);
        if (_lua.DoString(SetupScript)) throw new InvalidOperationException(_lua.ToString(-1));
        _lua.GetGlobal("text");
        long textSize = _lua.RawLen(-1);
        _lua.GetGlobal("docsize");
        Console.WriteLine($"// csv text {textSize} bytes, json document {_lua.ToInteger(-1)} bytes");
        _lua.SetTop(0);
        _lpegRef = Ref("lpegcsv");
        _encodeRef = Ref("encode");
        _decodeRef = Ref("decode");
        if (Call(_lpegRef) < 1000) throw new InvalidOperationException("the CSV grammar matched too few records");
    }

    private int Ref(string name)
    {
        _lua.GetGlobal(name);
        return _lua.Ref(LuaRegistry.Index);
    }

    private long Call(int reference)
    {
        _lua.RawGetInteger(LuaRegistry.Index, reference);
        if (_lua.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
        long n = (long)_lua.ToNumber(-1);
        _lua.Pop(1);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark]
    public long LpegCsv1MB() => Call(_lpegRef);

    [Benchmark]
    public long CJsonEncode1MB() => Call(_encodeRef);

    [Benchmark]
    public long CJsonDecode1MB() => Call(_decodeRef);
}

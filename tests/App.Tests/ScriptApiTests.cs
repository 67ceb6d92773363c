/*
 * Holds three things against each other: the register of what scripts should reach, the manifest a
 * real start exported, and the committed docs. The fixture supplies the first two once for the
 * whole class. Diff compares register and manifest in memory, and one test feeds it altered copies
 * to prove that it notices differences. LuaCheck turns the same register into a script that probes
 * the classes inside the running program, so a manifest that misreports the bindings is caught
 * too.
 */
using System.Text;
using System.Text.Json;

namespace Lanternfolk.App.Tests;

/// <summary>
/// The script API manifest from a real start: the committed docs are current, and every registered
/// class that the register lists has exactly the register's members, marks and constructor, by name
/// in the game's own script state.
/// </summary>
public sealed class ScriptApiTests : IClassFixture<ScriptApiFixture>
{
    /// <summary>
    /// Shown in the failure message for stale docs; the tests do not run it.
    /// </summary>
    private const string Regenerate = "dotnet src/App/bin/Release/net10.0/Lanternfolk.dll --headless --script-api docs --script-api-register tests/App.Tests/script-api-register.tsv";

    // Shell classes registered for scripts that the register does not list. Each is a deviation
    // from the register kept on purpose until its owner decides; a new one fails the test.
    private static readonly Dictionary<string, string> OutsideRegister = new()
    {
        ["UIOnclickSound"] = "the sound subsystem lets scripts set a button's click sound",
        ["PackagePlatformData"] = "GameBasicConfig.platformData hands scripts the channel record, read-only",
        ["LibVokPathFinding.AStarGrid"] = "SceneMapTerrainMgr.grid hands scripts the loaded walk grid, for its size and placement only",
    };

    // Classes the register marks with a constructor that their registration does not offer yet:
    // ResourceManager and AppBasicConst are static classes in the shell, so a created one would have no members.
    // The checks below then hold them to having none, so adding one shows up here.
    // The walk layer's manager is the runtime's one (GetInstance): a script-made second one would walk on no map.
    private static readonly HashSet<string> ConstructorNotOffered = ["ResourceManager", "AppBasicConst"];

    /// <summary>
    /// xUnit builds this class anew for each test but passes the same fixture, so tests must not
    /// change what it holds.
    /// </summary>
    private readonly ScriptApiFixture _fx;

    public ScriptApiTests(ScriptApiFixture fx) => _fx = fx;

    /// <summary>
    /// GetProperty throws when the key is missing, so tests that use this fail if the export left
    /// no manifest.
    /// </summary>
    private IEnumerable<JsonElement> Classes => _fx.Manifest.RootElement.GetProperty("classes").EnumerateArray();

    [Fact]
    public void The_committed_manifest_is_what_a_real_start_registers()
    {
        // The exit code comes first, so a failed start shows the program's output and not a
        // missing file.
        Assert.True(_fx.Export.code == 0, _fx.Export.output);
        foreach (var name in new[] { "script-api.md", "script-api.json" })
        {
            string fresh = File.ReadAllText(Path.Combine(_fx.OutDir, name));
            string committed = File.ReadAllText(Path.Combine(_fx.RepoRoot, "docs", name));
            // The whole text is compared, so a difference in order or line ends also counts as
            // stale.
            Assert.True(fresh == committed, "docs/" + name + " is stale; regenerate it with: " + Regenerate);
        }
    }

    [Fact]
    public void The_manifest_lists_the_register_classes_not_registered_yet()
    {
        var registered = Classes.Select(c => c.GetProperty("name").GetString()).ToHashSet();
        // Keeps the register's order, and Assert.Equal compares sequences: the manifest has to
        // list the missing classes in that same order.
        var expected = _fx.Register.Where(r => !registered.Contains(r.Name)).Select(r => r.Name).ToArray();
        var listed = _fx.Manifest.RootElement.GetProperty("notYetAvailable").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(expected, listed);
        // Makes sure that a class the comparison tests rely on is really registered, since a class
        // missing from both sides of the check above would pass.
        Assert.Contains("ParkourGame.ParkourGameLoadMar", registered);
    }

    [Fact]
    public void Every_registered_class_of_the_register_has_exactly_its_members_and_marks()
    {
        var problems = Diff(_fx.Register, _fx.Manifest.RootElement, out int compared);
        // Joins the problems so that one failure shows them all.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Guards against comparing nothing: the classes built so far are all checked.
        Assert.True(compared >= 10, "only " + compared + " classes compared");
    }

    [Fact]
    public void The_comparison_catches_a_misspelt_missing_or_unmarked_member()
    {
        // Edits the manifest as text. The quotes limit a replacement to the exact name, and the
        // second pattern needs the space after the colon just as the exporter writes it. A
        // replacement that finds nothing leaves no problem to report, and the assertions below
        // fail.
        string json = _fx.Manifest.RootElement.GetRawText()
            .Replace("\"GetTotalLevel\"", "\"GetTotalLevels\"")            // misspelt method
            .Replace("\"name\": \"netDelay\"", "\"name\": \"netDelays\"");  // misspelt read-only property
        using var doc = JsonDocument.Parse(json);
        var problems = Diff(_fx.Register, doc.RootElement, out _);
        // One misspelling yields two problems: the registered name is missing, and the new name is
        // not in the register.
        Assert.Contains(problems, p => p.Contains("ParkourGame.ParkourGameLoadMar: missing method GetTotalLevel", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("ParkourGame.ParkourGameLoadMar: method GetTotalLevels is not in the register", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("NetworkManager2Lua: missing property netDelay", StringComparison.Ordinal));

        // Now the register is altered and the manifest left as it is. The with expression makes a
        // copy, so the shared register stays intact. Taking away the constructor and marking
        // soundVolume "read" must each give a problem.
        var marks = _fx.Register.Select(r => r.Name == "SoundManager"
            ? r with { Constructor = false, Properties = r.Properties.Select(p => p.name == "soundVolume" ? (p.name, "read") : p).ToArray() }
            : r).ToArray();
        problems = Diff(marks, _fx.Manifest.RootElement, out _);
        Assert.Contains("SoundManager: has a constructor the register does not mark", problems);
        Assert.Contains("SoundManager: property soundVolume should be read-only", problems);
    }

    [Fact]
    public void Scripts_reach_each_listed_member_by_its_exact_name_and_nothing_else()
    {
        string script = Path.Combine(_fx.OutDir, "surface-check.lua");
        File.WriteAllText(script, LuaCheck());
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, "--headless", "--run-script", script);
        Assert.True(code == 0, output);
        // Asks for a count of at least two digits, so a script that checked fewer than ten classes
        // does not pass.
        Assert.Matches(@"surface checked: (\d{2,}) classes", output);
    }

    /// <summary>
    /// Compares class by class, starting from the manifest, and returns a line for each difference;
    /// compared counts the classes found on both sides. A register class absent from the manifest
    /// is not reported here but is covered by the notYetAvailable test.
    /// </summary>
    private static List<string> Diff(IReadOnlyList<RegisterEntry> register, JsonElement manifest, out int compared)
    {
        var problems = new List<string>();
        // Throws if the register names a class twice, so each name has one entry to compare with.
        var byName = register.ToDictionary(r => r.Name);
        compared = 0;
        foreach (var c in manifest.GetProperty("classes").EnumerateArray())
        {
            string name = c.GetProperty("name").GetString()!;
            if (!byName.TryGetValue(name, out var r))
            {
                // Classes of other assemblies may be missing from the register without complaint;
                // one from the shell must be in OutsideRegister.
                bool shell = c.GetProperty("assembly").GetString() is "Lanternfolk.Shell";
                if (shell && !OutsideRegister.ContainsKey(name)) problems.Add(name + ": a shell class reachable by scripts that the register does not list");
                continue;
            }
            compared++;
            bool ctor = c.GetProperty("constructor").GetBoolean();
            if (ctor && !r.Constructor) problems.Add(name + ": has a constructor the register does not mark");
            // For a class in ConstructorNotOffered the rule turns round: having no constructor
            // passes, and having one is reported below so that the exception gets removed.
            if (!ctor && r.Constructor && !ConstructorNotOffered.Contains(name)) problems.Add(name + ": the register marks a constructor it does not have");
            if (ctor && ConstructorNotOffered.Contains(name)) problems.Add(name + ": now has a constructor; take it off the list of those not offered");

            // As a set it holds each name once, so a method listed twice, as overloads might be,
            // counts as one.
            var methods = c.GetProperty("methods").EnumerateArray().Select(m => m.GetProperty("name").GetString()!).ToHashSet(StringComparer.Ordinal);
            foreach (var m in r.Methods.Where(m => !methods.Contains(m))) problems.Add(name + ": missing method " + m);
            foreach (var m in methods.Where(m => !r.Methods.Contains(m))) problems.Add(name + ": method " + m + " is not in the register");

            var props = c.GetProperty("properties").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!, p => p.GetProperty("readOnly").GetBoolean(), StringComparer.Ordinal);
            foreach (var (p, mark) in r.Properties)
            {
                // A hidden member has to be absent both as a property and as a method. The loop
                // then moves on, because its absence must not be reported as missing.
                if (mark == "hidden")
                {
                    if (props.ContainsKey(p) || methods.Contains(p)) problems.Add(name + ": " + p + " must not be reachable by scripts");
                    continue;
                }
                if (!props.TryGetValue(p, out bool readOnly)) { problems.Add(name + ": missing property " + p); continue; }
                if (mark == "read" && !readOnly) problems.Add(name + ": property " + p + " should be read-only");
                // An empty mark, or any other than "read" and "hidden", calls for a writable
                // property.
                if (mark != "read" && readOnly) problems.Add(name + ": property " + p + " should accept assignment");
            }
            // Includes the hidden names, so a reachable hidden property is reported above and not
            // a second time as unregistered.
            var listed = r.Properties.Select(p => p.name).ToHashSet(StringComparer.Ordinal);
            foreach (var p in props.Keys.Where(p => !listed.Contains(p))) problems.Add(name + ": property " + p + " is not in the register");
        }
        return problems;
    }

    /// <summary>
    /// A script that, in the game's state, looks up every listed method and class-level property of
    /// each registered class of the register by its exact name, assigns read-only and writable
    /// class-level properties their own value, and checks the binding's errors for a constructor
    /// the register does not mark and for unknown members.
    /// </summary>
    private string LuaCheck()
    {
        // Throws on a class the manifest lists twice, so each check below rests on one entry.
        var registered = Classes.ToDictionary(c => c.GetProperty("name").GetString()!);
        // The fixed part of the script. Classes are looked up with rawget, so a missing step gives
        // nil without calling a metamethod. Member access goes through pcall, since the binding
        // raises an error for unknown names, and failures are gathered so that one run reports
        // them all. A property is assigned the value just read from it, which tests the access
        // while leaving the game's state as it was.
        var sb = new StringBuilder("""
            local fails, classes = {}, 0
            local function fail(msg) fails[#fails + 1] = msg end
            local function class(path)
              local t = _G
              for part in path:gmatch("[^.]+") do t = rawget(t, part) if t == nil then return nil end end
              return t
            end
            local function has(cls, k) local ok, v = pcall(function() return cls[k] end) return ok, v end
            local function check(name, ctor, methods, statics, readonly, hidden)
              classes = classes + 1
              local cls = class(name)
              if type(cls) ~= "table" then fail(name .. ": class not reachable") return end
              for _, m in ipairs(methods) do
                local ok, v = has(cls, m)
                if not ok or type(v) ~= "function" then fail(name .. "." .. m .. ": not a function (" .. tostring(v) .. ")") end
              end
              local ok, v = has(cls, "New")
              if ctor and not (ok and type(v) == "function") then fail(name .. ": no constructor") end
              if not ctor then
                if ok then fail(name .. ": New is reachable") end
                if pcall(cls) then fail(name .. ": the class can be called") end
              end
              for _, p in ipairs(statics) do
                local ok, v = has(cls, p)
                if not ok then fail(name .. "." .. p .. ": " .. tostring(v))
                else
                  local set, e = pcall(function() cls[p] = v end)
                  if readonly[p] then
                    if set or not tostring(e):find("property '" .. p .. "' of " .. name .. " is read-only", 1, true) then fail(name .. "." .. p .. ": assignment not refused (" .. tostring(e) .. ")") end
                  elseif not set then fail(name .. "." .. p .. ": assignment refused: " .. tostring(e)) end
                end
              end
              for _, p in ipairs(hidden) do
                if (has(cls, p)) then fail(name .. "." .. p .. ": reachable") end
              end
              local ok, e = has(cls, "NoSuchMember_")
              if ok or not tostring(e):find("field or property 'NoSuchMember_' does not exist in " .. name, 1, true) then fail(name .. ": unknown member gave " .. tostring(e)) end
              local set, e2 = pcall(function() cls.NoSuchMember_ = 1 end)
              if set or not tostring(e2):find("does not exist in " .. name, 1, true) then fail(name .. ": unknown member assigned: " .. tostring(e2)) end
            end

            """);
        foreach (var r in _fx.Register)
        {
            // Skips classes not registered yet, which leaves the same classes that Diff compares.
            if (!registered.TryGetValue(r.Name, out var c)) continue;
            var statics = c.GetProperty("properties").EnumerateArray()
                .Where(p => p.GetProperty("static").GetBoolean()).Select(p => p.GetProperty("name").GetString()!).ToHashSet();
            // The script holds a class and no instance, so it can probe static properties alone;
            // instance properties are compared in Diff.
            var listedStatics = r.Properties.Where(p => p.mark != "hidden" && statics.Contains(p.name)).ToArray();
            // Writes one call per class, such as check("Foo", false, {"Bar"}, {"baz"}, {["baz"] =
            // true}, {}) for a class without constructor, with method Bar and read-only static
            // baz. The order must match the parameters of check in the Lua text above. Classes in
            // ConstructorNotOffered get false, so the script insists that New is not reachable on
            // them.
            sb.Append("check(").Append(Lua(r.Name)).Append(", ").Append(r.Constructor && !ConstructorNotOffered.Contains(r.Name) ? "true" : "false")
              .Append(", {").Append(string.Join(", ", r.Methods.Select(Lua))).Append("}")
              .Append(", {").Append(string.Join(", ", listedStatics.Select(p => Lua(p.name)))).Append("}")
              .Append(", {").Append(string.Join(", ", listedStatics.Where(p => p.mark == "read").Select(p => "[" + Lua(p.name) + "] = true"))).Append("}")
              .Append(", {").Append(string.Join(", ", r.Properties.Where(p => p.mark == "hidden").Select(p => Lua(p.name)))).Append("})\n");
        }
        // Comes after the calls, when the failures are complete. Level 0 keeps Lua from putting a
        // script position before the message, and the error keeps the success line from being
        // printed.
        sb.Append("""
            if #fails > 0 then error(#fails .. " surface problems:\n" .. table.concat(fails, "\n"), 0) end
            print("surface checked: " .. classes .. " classes")
            """);
        return sb.ToString();
    }

    /// <summary>
    /// Quotes a name as a Lua string. Backslashes are doubled first; done second, that step would
    /// also double the ones added before quotes. The name a"b becomes "a\"b".
    /// </summary>
    private static string Lua(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}

/*
 * Checks the CommonUtils helpers and TimeUtil, partly from Lua and partly by direct C# calls. The
 * Lua helper starts a fresh script host for each call, runs one chunk and returns its results, so
 * Lua globals do not carry over from one call to the next. Static state does, such as the Lua path
 * list, the preferences and the avatar animation names, so the tests that touch it clean up after
 * themselves. Tests that need objects or script files in the same host start their own fixture.
 */
using System.Text;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Tests.Script;

namespace Lanternfolk.Shell.Tests.Core;

/// <summary>The scripts' utility library, called from Lua through the real host where the binding chooses the form.</summary>
[Collection("ScriptHost")]
public class CommonUtilsTests
{
    /// <summary>
    /// The host is disposed before the results are returned, so this suits plain values such as
    /// numbers and texts.
    /// </summary>
    private static object?[] Lua(string code)
    {
        using var fx = new ScriptHostFixture();
        var client = fx.Start();
        return client.State!.DoString(code);
    }

    /// <summary>
    /// Results come back as text. A leading # is optional, text that is no number counts as 0, and
    /// addition wraps on overflow, so the largest value plus 1 gives the smallest. Division keeps
    /// the fraction: 1/3 has four decimals when the arguments are numbers and fifteen when they are
    /// texts. The remainder takes the sign of the dividend, so -7 and 2 give -1, where Lua's own %
    /// gives 1.
    /// </summary>
    [Theory]
    // 2^53 + 1 cannot be a Lua number; as text it adds exactly.
    [InlineData("return CommonUtils.Operator_Int64_Add('#9007199254740993', '1')", "9007199254740994")]
    [InlineData("return CommonUtils.Operator_Int64_Add('9007199254740993', 1)", "9007199254740994")]
    [InlineData("return CommonUtils.Operator_Int64_Sub('#9007199254740994', '9007199254740993')", "1")]
    [InlineData("return CommonUtils.Operator_Int64_Mul('4294967296', '2097153')", "9007203549708288")]
    [InlineData("return CommonUtils.Operator_Int64_Add('9223372036854775807', '1')", "-9223372036854775808")]
    [InlineData("return CommonUtils.Operator_Int64_Add('abc', '5')", "5")]
    [InlineData("return CommonUtils.Operator_Int64_Div('7', '2')", "3.5")]
    [InlineData("return CommonUtils.Operator_Int64_Div(7, 2)", "3.5")]
    [InlineData("return CommonUtils.Operator_Int64_Div(1, 3)", "0.3333")]
    [InlineData("return CommonUtils.Operator_Int64_Div('1', '3')", "0.333333333333333")]
    [InlineData("return CommonUtils.Operator_Int64_Mod('7.5', '2')", "1.5")]
    [InlineData("return CommonUtils.Operator_Int64_Mod(-7, 2)", "-1")]
    public void Int64_operations_on_texts_and_numbers(string code, string expected)
        => Assert.Equal(expected, Lua(code)[0]);

    /// <summary>
    /// The second row differs by 1 just above 2^53. As doubles both values would be equal and the
    /// answer 0, so the texts must be compared as whole numbers.
    /// </summary>
    [Theory]
    [InlineData("return CommonUtils.Operator_Int64_Compare('#5', 7)", -1)]
    [InlineData("return CommonUtils.Operator_Int64_Compare('#9007199254740993', '9007199254740992')", 1)]
    [InlineData("return CommonUtils.Operator_Int64_Compare(3, '#3')", 0)]
    public void Int64_comparison(string code, double expected) => Assert.Equal(expected, Lua(code)[0]);

    /// <summary>
    /// The words "string" and "int" in the messages show which form of the method the binding chose
    /// for the arguments.
    /// </summary>
    [Theory]
    [InlineData("return CommonUtils.Operator_Int64_Div('1', '0')", "除法运算错误string，Operator_Int64_Div， a/b, a:1, b0")]
    [InlineData("return CommonUtils.Operator_Int64_Mod('1', '0')", "除法运算错误string，Operator_Int64_Mod， a%b, a:1, b0")]
    [InlineData("return CommonUtils.Operator_Int64_Div(5, 0)", "除法运算错误int，Operator_Int64_Div， a/b, a:5, b0")]
    [InlineData("return CommonUtils.Operator_Int64_Mod(5, 0)", "除法运算错误int，Operator_Int64_Mod， a%b, a:5, b0")]
    public void A_zero_divisor_answers_0_and_logs_its_error(string code, string line)
    {
        object?[] r = [];
        // The capture returns the log lines, so the call's own result is carried out through r.
        var lines = LogCapture.Run(() => r = Lua(code), verbose: true);
        Assert.Equal("0", r[0]);
        Assert.Contains(lines, l => l.Contains(line));
    }

    /// <summary>
    /// Long reads hexadecimal, so '10' is 16. Uid takes the text after the last underscore, or all
    /// of it when there is none. IsNumber accepts an empty text and IsNumeric does not. Float
    /// rounds halves to the even digit: 2.125 gives 2.12 and 2.375 gives 2.38. The byte length
    /// counts UTF-8, three bytes for the Chinese character and one for the letter. The two MD5
    /// methods differ in letter case.
    /// </summary>
    [Theory]
    [InlineData("return CommonUtils.Long('10')", 16.0)]
    [InlineData("return CommonUtils.Long('ff')", 255.0)]
    [InlineData("return CommonUtils.Uid('player_12_345')", "345")]
    [InlineData("return CommonUtils.Uid('345')", "345")]
    [InlineData("return CommonUtils.IsNumber('')", true)]
    [InlineData("return CommonUtils.IsNumeric('')", false)]
    [InlineData("return CommonUtils.IsNumber('12a')", false)]
    [InlineData("return CommonUtils.Float(2.125)", 2.12)]
    [InlineData("return CommonUtils.Float(2.375)", 2.38)]
    [InlineData("return CommonUtils.md5('abc')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("return CommonUtils.Md5Sum('abc')", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("return CommonUtils.Decode(CommonUtils.Encode('灯笼 folk'))", "灯笼 folk")]
    [InlineData("return CommonUtils.GetStringByteLength('灯a')", 4.0)]
    [InlineData("return CommonUtils.GetStringLength('灯a')", 2.0)]
    [InlineData("return CommonUtils.StringFormat('{0}-{1}', 'a', 7)", "a-7")]
    public void Numbers_and_texts(string code, object expected)
    {
        var r = Lua(code)[0];
        // Doubles are compared to five decimals, because a value such as 2.12 has no exact binary
        // form.
        if (expected is double d) Assert.Equal(d, (double)r!, 5);
        else Assert.Equal(expected, r);
    }

    /// <summary>
    /// With 400 draws from three values, missing one of them by chance is practically impossible. A
    /// nil entry for 3 shows that the maximum was not drawn.
    /// </summary>
    [Fact]
    public void Random_of_whole_numbers_excludes_the_maximum()
    {
        var r = Lua("local seen = {} for i = 1, 400 do seen[CommonUtils.Random(0, 3)] = true end return seen[0], seen[1], seen[2], seen[3]");
        Assert.Equal(new object?[] { true, true, true, null }, r);
    }

    [Fact]
    public void A_duplicate_lua_path_is_checked_as_given_before_the_slash_is_added()
    {
        // The list is static, so it is emptied before the test and again in the finally block.
        CommonUtils.luaPaths.Clear();
        try
        {
            CommonUtils.AddLuaPath("dir/");
            CommonUtils.AddLuaPath("dir");
            CommonUtils.AddLuaPath("dir/");
            // The first call stores "dir/". The text "dir" is not in the list, so it is accepted
            // and stored with a slash, as a second "dir/". The third call finds its text there and
            // adds nothing.
            Assert.Equal(new[] { "dir/", "dir/" }, CommonUtils.luaPaths);
            CommonUtils.RemoveLuaPath("dir/");
            // Removing takes out one entry, not both equal ones.
            Assert.Equal(new[] { "dir/" }, CommonUtils.luaPaths);
            // No directory holds the file: the last candidate tried.
            Assert.Equal("dir/none.lua", CommonUtils.SearchLuaPath("none.lua"));
        }
        finally { CommonUtils.luaPaths.Clear(); }
    }

    [Fact]
    public void Preferences_round_trip_under_the_shell_prefix()
    {
        const string key = "ScriptApiTest_Pref";
        try
        {
            // The three types are written to the same key in turn, so each value is read back
            // before the next one replaces it.
            var r = Lua($"""
                CommonUtils.SetInt('{key}', 42)
                local a = CommonUtils.GetInt('{key}')
                CommonUtils.SetString('{key}', 'text')
                local b = CommonUtils.GetString('{key}')
                CommonUtils.SetFloat('{key}', 1.5)
                local c = CommonUtils.GetFloat('{key}')
                return a, b, c, CommonUtils.HasKey('{key}'), CommonUtils.GetKey('{key}')
                """);
            Assert.Equal(new object?[] { 42.0, "text", 1.5, true, "Lanternfolk__" + key }, r);
            Assert.True(PlayerPrefs.HasKey("Lanternfolk__" + key));
            // The bare key stays unused, which shows that the prefix is really part of the stored
            // name.
            Assert.False(PlayerPrefs.HasKey(key));
            Lua($"CommonUtils.RemoveData('{key}')");
            Assert.False(PlayerPrefs.HasKey("Lanternfolk__" + key));
            // After removal a read gives 0 or an empty text, or the default passed by the caller,
            // here 7.
            Assert.Equal(new object?[] { 0.0, "", 7.0 }, Lua($"return CommonUtils.GetInt('{key}'), CommonUtils.GetString('{key}'), CommonUtils.GetInt('{key}', 7)"));
        }
        finally { PlayerPrefs.DeleteKey("Lanternfolk__" + key); }
    }

    /// <summary>
    /// 3725 seconds are 1 hour, 2 minutes and 5 seconds; the hour text drops the seconds and does
    /// not pad the hour. Hours are not folded into days, so 360000 seconds read 100:00:00.
    /// </summary>
    [Theory]
    [InlineData("SecondToMinute", 125, "2:05")]
    [InlineData("SecondToHourString", 3725, "1:02")]
    [InlineData("SecondToHourString", 59, "0:00")]
    [InlineData("SecondToHourMinSecString", 3725, "01:02:05")]
    [InlineData("SecondToHourMinSecString", 360000, "100:00:00")]
    [InlineData("MsToHourString", 3725000, "1:02")]
    public void Clock_texts(string fn, long value, string expected)
        => Assert.Equal(expected, Lua($"return CoreScripts.Utilities.TimeUtil.{fn}({value})")[0]);

    /// <summary>
    /// The two clocks differ in unit and in zone: CommonUtils counts milliseconds in UTC, TimeUtil
    /// counts seconds of local time from the start of 1970. Their values must not be mixed without
    /// converting both. Five seconds either way allow for a slow run.
    /// </summary>
    [Fact]
    public void Time_stamps_count_utc_milliseconds_and_local_seconds()
    {
        long ms = CommonUtils.GetTime();
        long expectMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(ms, expectMs - 5000, expectMs + 5000);
        long s = TimeUtil.GetTime();
        long expectS = (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds;
        Assert.InRange(s, expectS - 5, expectS + 5);
        // One day after the start of 1970 is 86400 whatever the machine's time zone, as no zone
        // shift is applied in either direction.
        Assert.Equal("86400", TimeUtil.GetTimeForStr("1970-01-02", "yyyy-MM-dd"));
        Assert.Equal("1970-01-02", TimeUtil.GetStrForTime("86400", "yyyy-MM-dd"));
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d$", CommonUtils.GetCurrTime());
    }

    /// <summary>
    /// The mark is the three bytes EF BB BF. ABCD shows that three bytes are not cut off blindly,
    /// and the one-byte and empty bodies are shorter than the mark. Half a mark is kept and decoded
    /// as broken UTF-8, giving one replacement character.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41, 0x42 }, "AB")]
    [InlineData(new byte[] { 0x41, 0x42, 0x43, 0x44 }, "ABCD")]
    [InlineData(new byte[] { 0x41 }, "A")]
    [InlineData(new byte[] { }, "")]
    [InlineData(new byte[] { 0xEF, 0xBB }, "\uFFFD")]
    public void Web_text_drops_only_a_real_byte_order_mark(byte[] body, string expected)
        => Assert.Equal(expected, CommonUtils.Utf8WithoutBom(body));

    /// <summary>
    /// In each row the part after the last slash or backslash is empty, "." or "..", so it cannot
    /// name a file. RemoteImageFile then answers null and logs the refusal, and the two methods
    /// built around the name answer false and an empty text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("pics/..")]
    [InlineData("pics\\..")]
    [InlineData("pics/")]
    public void A_picture_cache_name_that_could_leave_the_cache_is_refused(string path)
    {
        var lines = LogCapture.Run(() => Assert.Null(CommonUtils.RemoteImageFile(path)), verbose: true);
        Assert.Contains(lines, l => l.Contains("remote picture name refused"));
        Assert.False(CommonUtils.IsRemoteImgExist(path));
        Assert.Equal("", CommonUtils.GetRemoteImgLocalWWWPath(path));
    }

    /// <summary>
    /// Everything before the last slash or backslash is dropped, so two pictures with the same file
    /// name share one cache file.
    /// </summary>
    [Fact]
    public void A_picture_is_cached_under_the_file_name_part_of_its_path()
    {
        Assert.Equal(ResConst.localCacheURL + "RemoteImage/head.png", CommonUtils.RemoteImageFile("http://127.0.0.1/a/head.png"));
        Assert.Equal(ResConst.localCacheURL + "RemoteImage/head.png", CommonUtils.RemoteImageFile("a\\head.png"));
    }

    [Fact]
    public void Position_selectors_replace_only_the_chosen_components()
    {
        using var host = new EngineHost();
        var go = new GameObject("p");
        go.transform.position = new Vector3(1, 2, 3);
        CommonUtils.SetPos(go, 7, 8, 9, CommonUtils.SET_W);
        // SET_W selects none of the three components, so the position stays as it was.
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
        CommonUtils.SetPos(go, 7, 8, 9, CommonUtils.SET_XZ);
        Assert.Equal(new Vector3(7, 2, 9), go.transform.position);
        CommonUtils.SetLocalPos(go, 0, 5, 0, CommonUtils.SET_Y);
        // The object has no parent, so its local position equals its world position, and x and z
        // keep the values set above.
        Assert.Equal(new Vector3(7, 5, 9), go.transform.localPosition);
    }

    [Fact]
    public void Scripts_add_and_drive_the_avatar_assembly_under_its_own_names()
    {
        // The avatar has no model or animations, so the questions about them must give quiet
        // answers: not playing, length -1, playback refused, no collider and no renderer.
        // Switching the object off and on again must call onEnable.
        var r = Lua("""
            local go = GameObject('hero')
            local a = CommonUtils.AddAvatarMgrComponent(go)
            local Avatar = LibVokResources.AvatarMgr
            Avatar.AddStayAnim('npc_07')
            local fired = false
            a.onEnable = function() fired = true end
            go:SetActive(false) go:SetActive(true)
            return CommonUtils.GetAvatarMgrComponent(go) == a, a:IsAniDoPlay('stand'), a:GetCurAniLength(),
                a:PlayAnimation('run', 'stand'), Avatar.InitBoxCollider(go, nil) == nil, fired,
                CommonUtils.GetRoleMainSkinMeshRender(go) == nil
            """);
        Assert.Equal(new object?[] { true, false, -1.0, false, true, true, true }, r);
        // The list is static and outlives the Lua host, so the name is looked up from C# and then
        // removed again.
        Assert.Contains("npc_07", AvatarMgr.stayAnimTypes);
        AvatarMgr.stayAnimTypes.Remove("npc_07");
    }

    [Fact]
    public void A_ray_hit_names_the_root_above_the_struck_object_and_a_bare_shape_names_none()
    {
        // The fixture is started here, not through the Lua helper, because the objects must exist
        // in the same host before the script casts its rays.
        using var fx = new ScriptHostFixture();
        var client = fx.Start();
        var cart = new GameObject("Cart");
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(cart.transform, false);
        // Placed ten units along +z, so the first ray hits the wheel and the ray towards -z
        // misses. The hit must be named after the parent, Cart.
        wheel.transform.position = new Vector3(0f, 0f, 10f);
        wheel.AddComponent<BoxCollider>();
        var r = client.State!.DoString("""
            local ok, hit = Physics.Raycast(Vector3(0, 0, 0), Vector3(0, 0, 1))
            local missed = Physics.Raycast(Vector3(0, 0, 0), Vector3(0, 0, -1))
            return ok, CommonUtils.GetRaycastHitTransformRootName(hit), missed
            """);
        Assert.Equal(new object?[] { true, "Cart", false }, r);

        // A triangle at z = -10 around the axis of the ray, registered without a game object. It
        // is added after the missed ray was checked, and now the same direction hits. The hit is
        // real but has no root, so the name is nil.
        var shape = new MeshCollider([new Vector3(-5f, -5f, -10f), new Vector3(0f, 5f, -10f), new Vector3(5f, -5f, -10f)], [0, 1, 2]);
        Physics.AddCollider(shape);
        try
        {
            r = client.State!.DoString("local ok, hit = Physics.Raycast(Vector3(0, 0, 0), Vector3(0, 0, -1)) return ok, CommonUtils.GetRaycastHitTransformRootName(hit)");
            Assert.Equal(new object?[] { true, null }, r);
        }
        finally { Physics.RemoveCollider(shape); }
    }

    [Fact]
    public void Conveniences_over_layers_not_built_yet_raise_a_clear_error()
    {
        // ThrowsAny accepts whatever exception type carries the error out of Lua, so the test
        // relies on the words of the message alone.
        var e = Assert.ThrowsAny<Exception>(() => Lua("return CommonUtils.SetSkeletonRendererMaterialFloatParam(nil, 'x', 1)"));
        Assert.Contains("skeletal", e.Message);
        Assert.Contains("not built", e.Message);
    }

    [Fact]
    public void CallMethod_calls_module_dot_function_with_clone_marks_removed()
    {
        using var fx = new ScriptHostFixture();
        // The script files must be filled in before Start, which runs Main.lua and so defines the
        // Bag table.
        fx.Files["Main.lua"] = "Bag = {} function Bag.Open(a, b) Probe.Note('open ' .. a .. ' ' .. b) return 'ok' end";
        var client = fx.Start();
        // "(Clone)" is removed from the module name and from the function name before the lookup.
        // The remaining arguments are passed on, and the function's result comes back to the
        // caller.
        Assert.Equal(new object?[] { "ok" }, client.State!.DoString("return CommonUtils.CallMethod('Bag(Clone)', 'Open(Clone)', 1, 'x')"));
        Assert.Equal(new[] { "open 1 x" }, fx.Notes);
    }

    /// <summary>
    /// A type that scripts may not see gives nil instead of an error, and HasComponent must agree
    /// with the result of adding.
    /// </summary>
    [Theory]
    [InlineData("", "UILabel", true)]
    [InlineData("CoreScripts.CommonFunc", "LuaUIPanel", true)]
    [InlineData("Lanternfolk.Shell.Script", "VokLuaClient", false)]
    [InlineData("", "GameSplashInit", false)]
    public void AddComponent_by_name_finds_only_script_visible_types(string assembly, string cls, bool found)
    {
        var r = Lua($"local go = GameObject('t'); local c = CommonUtils.AddComponent(go, '{assembly}', '{cls}'); return c ~= nil, CommonUtils.HasComponent(go, '{cls}')");
        Assert.Equal(new object?[] { found, found }, r);
    }

    [Fact]
    public void Terrain_sampling_misses_drop_the_point_by_999_and_world_scale_keeps_zero_axes_zero()
    {
        var r = Lua("local p = CommonUtils.SampleTerrainPosition(Vector3(3, 5, 4), Vector3.down, -1) return p.x, p.y, p.z");
        // Nothing lies below the point, so 999 is taken from its height: 5 - 999 = -994. The x and
        // z values stay the same.
        Assert.Equal(new object?[] { 3.0, -994.0, 4.0 }, r);
        using var host = new EngineHost();
        var parent = new GameObject("p");
        parent.transform.localScale = new Vector3(2, 0, 4);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        CommonUtils.SetScale(child, 1, 1, 2);
        // The wanted scale is divided by the parent's on each axis: 1/2 = 0.5 and 2/4 = 0.5. The
        // parent's y is 0, so the child's y becomes 0 instead of infinity.
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), child.transform.localScale);
    }
}

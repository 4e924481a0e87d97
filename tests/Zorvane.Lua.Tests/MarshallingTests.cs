/*
 * Checks how values change form between C# and Lua. Most tests run a script through LuaTestState,
 * which binds the sample classes, and compare the returned array: integers arrive as long, floats
 * as double and nil as null. Host objects and arrays stay userdata, while strings cross as UTF-8.
 * The later classes cover values that do not come from the host, and the names given to host
 * types.
 */
namespace Zorvane.Lua.Tests;

public class MarshallingTests
{
    [Fact]
    public void OneUserdataPerObject()
    {
        using var t = new LuaTestState();
        var r = t.Lua.DoString("local a = Sample.Shared local b = Sample.Shared local s = Sample.New('x') return a == b, rawequal(a, b), a == s, s:Self() == s");
        // rawequal ignores metamethods, so a true result means that both reads gave the very same
        // userdata, not just two equal ones.
        Assert.Equal(new object?[] { true, true, false, true }, r);
    }

    [Fact]
    public void ChineseTextRoundTripsAsUtf8()
    {
        using var t = new LuaTestState();
        const string text = "解压失败，请退出重试";
        var fn = t.Lua.DoString("return function(s) return s, #s, Sample.Greet(s) end")[0] as LuaFunction;
        var r = fn!.Call(text);
        Assert.Equal(text, r[0]);
        // Lua's length operator counts bytes, not characters: these 10 characters take 3 bytes
        // each in UTF-8, so #s is 30.
        Assert.Equal((long)System.Text.Encoding.UTF8.GetByteCount(text), r[1]);
        Assert.Equal("你好, " + text, r[2]);
        Assert.Equal("名字", t.Lua.DoString("local s = Sample.New('名字') return s.Name")[0]);
    }

    [Fact]
    public void BytesCrossAsArraysOrByteStrings()
    {
        using var t = new LuaTestState();
        var r = t.Lua.DoString(@"
            local a = Sample.MakeBytes()
            local s = Sample.MakeByteString()
            return type(a), a.Length, a[0], a[2], #a:ToTable(), type(s), #s, s:byte(3),
                   Sample.ByteCount(a), Sample.ByteCount('abcd'), Sample.ByteCount(s)");
        // The array counts from 0, so a[2] is its last byte, 255. The Lua string counts from 1, so
        // s:byte(3) is its last byte. ByteCount accepts a host array as well as a Lua string.
        Assert.Equal(new object?[] { "userdata", 3L, 1L, 255L, 3L, "string", 3L, 0x42L, 3L, 4L, 3L }, r);
    }

    [Fact]
    public void PropertiesFieldsConstantsAndEnums()
    {
        using var t = new LuaTestState();
        var r = t.Lua.DoString(@"
            local s = Sample.New('n')
            s.Count = 4
            s.X = s.X + 1.5
            s.Shade = Shade.Dark
            return s.Count, s.X, s.Shade, Shade.Light, Sample.Answer, Sample.Version, s:Describe()");
        // Enum values cross as plain integers, 7 for Dark and 1 for Light. X starts at 0, so
        // adding 1.5 gives the "n:1.5" of Describe.
        Assert.Equal(new object?[] { 4L, 1.5, 7L, 1L, 42L, "1.0", "n:1.5" }, r);
        var err = t.Lua.DoString("return pcall(function() Sample.Answer = 1 end)");
        Assert.Contains("read-only", (string)err[1]!);
        err = t.Lua.DoString("return pcall(function() return Sample.New().Missing end)");
        // An unknown member raises an error instead of giving nil as a Lua table would, so a
        // misspelt name shows up at once.
        Assert.Contains("'Missing' is not a member of Sample", (string)err[1]!);
    }

    [Fact]
    public void InheritedMembersAndOutParameters()
    {
        using var t = new LuaTestState();
        var r = t.Lua.DoString("local d = DerivedSample.New() d.Name = 'z' return d:Hello(), d.Extra, d:Describe(), Sample.TryHalf(8)");
        // An out parameter is not passed in but comes back as an extra result after the return
        // value: TryHalf(8) gives true, then 4.
        Assert.Equal(new object?[] { "derived z", 3L, "z:0", true, 4L }, r);
    }

    [Fact]
    public void FunctionsTablesAndObjectsAsArguments()
    {
        using var t = new LuaTestState();
        var r = t.Lua.DoString(@"
            return Sample.Apply(function(v) return v * 3 end, 5),
                   Sample.Join({'a', 'b', 'c'}),
                   Sample.Echo(nil), Sample.Echo(7), Sample.Echo(0.5), Sample.Echo('s') ");
        // The nil in the middle keeps its place as null, and 7 and 0.5 come back as long and
        // double although they passed through the same Echo method.
        Assert.Equal(new object?[] { 15L, "a|b|c", null, 7L, 0.5, "s" }, r);
    }

    [Fact]
    public void HostArraysIndexFromZero()
    {
        using var t = new LuaTestState();
        var r = t.Lua.DoString("local a = Sample.Numbers() a[1] = 99 return a[0], a[1], #a, pcall(function() return a[3] end)");
        // The array counts from 0: a[0] still holds 10 and only the second element was replaced.
        // Index 3 equals the length, so it raises an error that states the valid range.
        Assert.Equal(10L, r[0]);
        Assert.Equal(99L, r[1]);
        Assert.Equal(3L, r[2]);
        Assert.Equal(false, r[3]);
        Assert.Contains("outside 0..2", (string)r[4]!);
    }

    [Fact]
    public void TypeofGivesTheBoundType()
    {
        using var t = new LuaTestState();
        var r = t.Lua.DoString("return typeof(Sample), typeof(Sample.New()), typeof('System.String')");
        // typeof accepts a bound class, an instance of it, or a full type name as a string.
        Assert.Equal(new object?[] { typeof(Sample), typeof(Sample), typeof(string) }, r);
    }

    [Fact]
    public void HostValuesReachScriptsByKind()
    {
        using var t = new LuaTestState();
        // select('#', ...) counts nil arguments too, so the null in the call is not lost. The
        // extra parentheses cut select's result down to the one value at position i.
        var fn = (LuaFunction)t.Lua.DoString("return function(...) local out = {} for i = 1, select('#', ...) do out[i] = type((select(i, ...))) end return table.concat(out, ',') end")[0]!;
        var r = fn.Call(1, 2.5, "s", true, null, new Sample(), new byte[] { 1 }, new LuaByteString([1]), Shade.Dark, fn);
        // A byte array stays a host object, but the same bytes in a LuaByteString become a Lua
        // string. The enum value becomes a number, and the Lua function returns as a function.
        Assert.Equal("number,number,string,boolean,nil,userdata,userdata,string,number,function", r[0]);
    }
}

public class ForeignValueTests
{
    [Fact]
    public void ForeignUserdataAndMisusedMetamethodsAreErrorsNotCrashes()
    {
        using var t = new LuaTestState();
        // io.stdout is userdata that the binding did not create, and {} is no userdata at all.
        // Both are passed straight to the metamethod, and the method is taken with a dot, so that
        // a wrong self reaches the host code.
        var r = t.Lua.DoString(@"
            local mt = getmetatable(Sample.Shared)
            local a, b = pcall(mt.__index, io.stdout, 'Name')
            local c, d = pcall(mt.__index, {}, 'Name')
            local e, f = pcall(Sample.New().Describe, io.stdout)
            return Sample.Echo(io.stdout), a, b, c, e, f");
        // As an ordinary argument the foreign userdata becomes null; it is an error only where a
        // host object is required as self.
        Assert.Null(r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("not a host object", (string)r[2]!);
        Assert.Equal(false, r[3]);
        Assert.Equal(false, r[4]);
        Assert.Contains("Sample expected as self", (string)r[5]!);
    }
}

public class TypeNameTests
{
    /// <summary>
    /// Reflection reports the outer type's arguments on a nested type: the Enumerator of
    /// List&lt;long&gt; declares none of its own yet lists long. The expected names show them once,
    /// after the outer type.
    /// </summary>
    public static TheoryData<Type, string> Names => new()
    {
        { typeof(List<int>), "List<int>" },
        { typeof(Dictionary<string, double>), "Dictionary<string,double>" },
        // Types nested in generic types carry the outer type's arguments.
        { typeof(Dictionary<string, double>.KeyCollection), "Dictionary<string,double>.KeyCollection" },
        { typeof(Dictionary<string, double>.Enumerator), "Dictionary<string,double>.Enumerator" },
        { typeof(List<long>.Enumerator), "List<long>.Enumerator" },
        { typeof(Dictionary<int, List<string>>.ValueCollection.Enumerator), "Dictionary<int,List<string>>.ValueCollection.Enumerator" },
        { typeof(int[]), "int[]" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void NamesOfHostTypes(Type type, string expected) => Assert.Equal(expected, Marshalling.LuaTypeNames.Of(type));
}

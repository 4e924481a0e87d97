using Zorvane.Host.Net;
using Zorvane.Host.Utilities;
using Zorvane.Lua;

namespace Zorvane.Host.Tests.ScriptHost;

/// <summary>
/// A script's string reaching a parameter that carries bytes keeps its exact bytes; a text
/// parameter decodes UTF-8, replacing what is not valid.
/// </summary>
public sealed class ByteParameterTests : IDisposable
{
    private readonly LuaState lua = new();

    public ByteParameterTests()
    {
        lua.Bind(typeof(Util), "Util");
        // Crypt and Base64 with the host's script helpers, bound as the game binds them.
        Zorvane.Host.ScriptHost.BindingTable.BindProtocol(lua);
        lua.Bind(typeof(ByteBuffer), "ByteBuffer");
    }

    public void Dispose() => lua.Dispose();

    public static TheoryData<string, string> Cases => new()
    {
        // script returning a string, expected result (hex for byte results)
        { "return Util.md5('\\255')", "00594fd4f42ba43fc1ca0427a0576295" },
        { "return Util.md5('a\\255\\254b')", "c94517e01366fc8907d097fdeeb310ec" },
        { "return Util.md5('航线')", "6d81a3cc3ef99b985b38fa589b75dca0" },
        { "return Util.md5(12)", "c20ad4d76fe97759aa27a0c99bff6710" },
        { "local b = ByteBuffer.New() b:WriteString('a\\255\\254b') return Crypt.HexEncode(b:ToBytes())", "000461fffe62" },
        { "local b = ByteBuffer.New() b:WriteBuffer('\\0\\255') b:WriteBytesNoLenth('\\128') return Crypt.HexEncode(b:ToBytes())", "000200ff80" },
        { "return Crypt.HexEncode('\\255\\0\\128')", "ff0080" },
        { "local s = '\\255\\254\\0\\1' return tostring(Base64.Inst:DecodeLBB(Base64.Inst:Encode(s)) == s)", "true" },
        { "local b = ByteBuffer.New() b:WriteBase64Buffer('\\255\\0') local r = ByteBuffer.New(b:ToBytes()) return tostring(r:ReadBase64Buffer() == '\\255\\0')", "true" },
        // A text result: invalid UTF-8 read back as text becomes U+FFFD.
        { "local b = ByteBuffer.New() b:WriteString('a\\255') local r = ByteBuffer.New(b:ToBytes()) return Crypt.HexEncode(r:ReadString())", "61efbfbd" },
        { "local b = ByteBuffer.New() b:WriteString('a\\255') local r = ByteBuffer.New(b:ToBytes()) return tostring(r:ReadBuffer() == 'a\\255')", "true" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptStringsKeepTheirBytes(string script, string expected) =>
        // HexEncode writes upper-case digits and a line end.
        Assert.Equal(expected, ((string)lua.DoString(script)[0]!).TrimEnd('\n').ToLowerInvariant());

    [Fact]
    public void HostTextIsWrittenAsUtf8()
    {
        Assert.Equal(Util.md5("航线"), (string)lua.DoString("return Util.md5('航线')")[0]!);
        var b = new ByteBuffer();
        b.WriteString("é");
        Assert.Equal([0x00, 0x02, 0xC3, 0xA9], b.ToBytes());
    }
}

/*
 * Checks how .proto files are found, ordered so that each comes after its imports, and stripped of
 * import statements before scripts compile them. Tests write small files under the proto root in
 * the data folder, call Proto, and compare the result with the expected order, text or log
 * messages. The later tests run the whole path from Lua: get the order, load each text into
 * protoc, then encode and decode a message with pb.
 */
using System.Text;
using Zorvane.Engine;
using Zorvane.Host.Utilities;
using Zorvane.Lua;
using Zorvane.Lua.Modules.Pb;

namespace Zorvane.Host.Tests.Utilities;

public sealed class ProtoTests : HostTestBase
{
    /// <summary>
    /// Filled by OnLog from construction to disposal, so tests can check both that an error was
    /// logged and that none was.
    /// </summary>
    private readonly List<(LogType Type, string Text)> log = [];

    public ProtoTests()
    {
        Debug.MessageLogged += OnLog;
    }

    public override void Dispose()
    {
        // The event belongs to the type, not to this instance; without this, later tests would
        // keep adding to a finished test's list and keep it alive.
        Debug.MessageLogged -= OnLog;
        base.Dispose();
    }

    private void OnLog(LogType type, string text) => log.Add((type, text));

    private string Root => Proto.PbPath;

    /// <summary>
    /// The relative path may contain folders, which are created on the way; a test that never calls
    /// this leaves the proto root missing.
    /// </summary>
    private void Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public static TheoryData<string[], string, string[]> Orders => new()
    {
        // listing, imports ("name:dep,dep;..."), expected order
        { ["B.proto", "A.proto"], "B.proto:A.proto", ["A.proto", "B.proto"] },
        { ["C.proto", "B.proto", "A.proto"], "C.proto:B.proto;B.proto:A.proto", ["A.proto", "B.proto", "C.proto"] },
        { ["x.proto", "y.proto", "z.proto"], "", ["x.proto", "y.proto", "z.proto"] },
        // Imports name files without their folders.
        { ["game/move.proto", "common/pos.proto"], "game/move.proto:pos.proto", ["common/pos.proto", "game/move.proto"] },
        { ["D.proto", "E.proto"], "D.proto:E.proto,E.proto", ["E.proto", "D.proto"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void FilesComeAfterTheirImports(string[] listing, string imports, string[] expected)
    {
        // "C.proto:B.proto;B.proto:A.proto" becomes C with [B] and B with [A]. Removing empty
        // entries matters for the case with no imports, where an empty entry would have no second
        // part to read.
        var map = imports.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split(':'))
            .ToDictionary(p => p[0], p => p[1].Split(','));
        string[] order = Proto.Order(listing, n => map.GetValueOrDefault(n, []), Proto.PassLimit);
        Assert.Equal(expected, order);
        Assert.DoesNotContain(log, l => l.Type == LogType.Error);
    }

    [Theory]
    // B (imports A) is taken first and goes back; A is placed on pass 2 and B on pass 3.
    [InlineData(1, new string[0], true)]
    [InlineData(2, new[] { "A.proto" }, true)]
    [InlineData(3, new[] { "A.proto", "B.proto" }, false)]
    [InlineData(4, new[] { "A.proto", "B.proto" }, false)]
    public void ThePassLimitCountsEveryNameTaken(long limit, string[] expected, bool gaveUp)
    {
        // Three takes are needed: B goes back, A is placed, B is placed. With a limit of 2 the
        // result is the partial list holding A, together with the error, so callers can receive
        // fewer names than they passed in.
        string[] order = Proto.Order(["B.proto", "A.proto"], n => n == "B.proto" ? ["A.proto"] : [], limit);
        Assert.Equal(expected, order);
        Assert.Equal(gaveUp, log.Any(l => l.Type == LogType.Error && l.Text.StartsWith(Proto.CycleMessage, StringComparison.Ordinal)));
    }

    /// <summary>
    /// ping and pong wait for each other and orphan waits for a file that does not exist, so just
    /// free.proto can be placed. All three stuck files must appear in a single error, each with the
    /// name it waits for.
    /// </summary>
    [Fact]
    public void ACycleStopsAtOnceWithTheMessageNamingTheFiles()
    {
        Write("free.proto", "message Free {}");
        Write("a/ping.proto", "import \"pong.proto\";\nmessage Ping {}");
        Write("b/pong.proto", "import \"ping.proto\";\nmessage Pong {}");
        Write("b/orphan.proto", "import \"nowhere.proto\";\nmessage Orphan {}");
        int reads = 0;

        string[] order = Proto.Order(Proto.GetAllFiles(Root)!, n => { reads++; return Proto.GetFileDependency(Path.Combine(Root, n)); }, Proto.PassLimit);

        Assert.Equal(["free.proto"], order);
        string error = Assert.Single(log, l => l.Type == LogType.Error).Text;
        Assert.StartsWith("特喵的循环1000000次都没有导出协议之间的依赖关系，进入了死循环，请检查协议的依赖关系是否编写正确!", error);
        Assert.Contains("a/ping.proto (waits for b/pong.proto)", error);
        Assert.Contains("b/pong.proto (waits for a/ping.proto)", error);
        Assert.Contains("b/orphan.proto (waits for nowhere.proto: no such file", error);
        // Four files, four reads: the imports of a file are read once and kept, not read again
        // each time its name is taken.
        Assert.Equal(4, reads);
    }

    [Fact]
    public void GetAllPbFilesReadsTheDataFolderAndLogs()
    {
        Assert.Equal(Util.DataPath + "lua/Proto", Proto.PbPath);
        Write("sub/b.proto", "import \"a.proto\";\nmessage B { optional A a = 1; }");
        Write("a.proto", "message A {}");
        Write("readme.txt", "import \"x\";");

        string[] order = Proto.GetAllPbFiles();

        Assert.Equal(["a.proto", "sub/b.proto"], order);
        Assert.Contains((LogType.Warning, "PbPath on android is:" + Root), log);
        Assert.Contains((LogType.Warning, "Proto file count in PbPath is:2"), log);
    }

    [Fact]
    public void AMissingRootLogsAndGivesNothing()
    {
        // Nothing was written, so the root does not exist. The two methods differ here:
        // GetAllPbFiles logs an error and gives an empty array, while GetAllFiles gives null,
        // which its callers must handle.
        Assert.Empty(Proto.GetAllPbFiles());
        Assert.Contains((LogType.Error, "can not get file in PbPath:" + Root), log);
        Assert.Null(Proto.GetAllFiles(Path.Combine(DataFolder, "missing")));
    }

    [Fact]
    public void TwoFilesWithOneNameAreImportedByTheirPaths()
    {
        Write("a/same.proto", "message A {}");
        Write("b/same.proto", "import \"a/same.proto\";\nmessage B {}");
        Write("c/user.proto", "import \"b/same.proto\";\nmessage C {}");
        // A bare name that two files share means neither: the importer cannot be placed.
        Write("d/vague.proto", "import \"same.proto\";\nmessage D {}");

        // The full paths form a chain: b/same.proto waits for a/same.proto, and c/user.proto waits
        // for b/same.proto. The vague importer is left out and reported without holding back the
        // other three.
        string[] order = Proto.GetAllPbFiles();

        Assert.Equal(["a/same.proto", "b/same.proto", "c/user.proto"], order);
        Assert.Contains(log, l => l.Type == LogType.Error && l.Text.Contains("d/vague.proto (waits for same.proto: no such file or not one file of that name)"));
    }

    [Fact]
    public void GetAllFilesListsOwnFilesBeforeSubFolders()
    {
        Write("sub/deeper/z.proto", "");
        Write("sub/y.proto", "");
        Write("x.proto", "");
        Write("w.proto", "");
        Write("other/v.proto", "");
        Write("notes.txt", "");
        Write("old.proto.bak", "");

        List<string> files = Proto.GetAllFiles(Root)!;

        // Sorted before comparing, because the order of entries within one folder is not part of
        // what is checked; notes.txt and old.proto.bak must be missing.
        Assert.Equal(["other/v.proto", "sub/deeper/z.proto", "sub/y.proto", "w.proto", "x.proto"], files.Order(StringComparer.Ordinal));
        // Own files first, then each sub-folder's entries together, with its own files before its sub-folders.
        Assert.Equal(["w.proto", "x.proto"], files.Take(2).Order(StringComparer.Ordinal));
        int y = files.IndexOf("sub/y.proto"), z = files.IndexOf("sub/deeper/z.proto");
        // A difference of 1 means nothing from other/ comes between the file in sub/ and the one
        // in its sub-folder, whichever of the two top folders is listed first.
        Assert.Equal(1, z - y);
    }

    [Theory]
    [InlineData("import \"a.proto\";\nimport  \"b.proto\" ;", new[] { "a.proto", "b.proto" })]
    [InlineData("syntax = \"proto3\";\nmessage M {}", new string[0])]
    [InlineData("import \"a.proto\"; // import", new[] { "a.proto" })]
    // Only statements count: not the word in a comment, a string or an identifier.
    [InlineData("// we import nothing here\nmessage X { int32 a = 1; }", new string[0])]
    [InlineData("/* reimported flags are important; */ message F { int32 important_level = 2; string s = 3 [default = \"import x;\"]; }", new string[0])]
    [InlineData("message F { int32 import = 1; }", new string[0])]
    [InlineData("import public \"pos.proto\";\nimport weak 'w.proto';\nimport /* why */ \"common/pos.proto\"\n;", new[] { "pos.proto", "w.proto", "common/pos.proto" })]
    // A keyword with no path, or a path with no ";", is no statement.
    [InlineData("import;\nimport \"a.proto\"\nmessage M {}", new string[0])]
    public void DependenciesAreTheImportStatementsPaths(string text, string[] expected)
    {
        // The method takes a path and reads from disk, so the text is written first. Paths come
        // back in the order of their statements, without quotes, and with the public or weak
        // keyword dropped.
        Write("f.proto", text);
        Assert.Equal(expected, Proto.GetFileDependency(Path.Combine(Root, "f.proto")));
    }

    [Fact]
    public void ACommentWithImportDoesNotHoldItsFileBack()
    {
        // The comment holds both the word "import" and a later semicolon, so a plain text search
        // would see a statement here, and the file would wait for a name that does not exist.
        Write("a.proto", "// this file does not import anything; really\nmessage A {}");
        string[] order = Proto.GetAllPbFiles(Root, 100);
        Assert.Equal(["a.proto"], order);
        Assert.DoesNotContain(log, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// A statement is removed up to and including its semicolon, while the line break after it
    /// stays. That is why the first case begins with an empty line and ends with two line breaks.
    /// </summary>
    [Theory]
    // Two identical statements go in one step; the rest of the text stays as it was.
    [InlineData("import \"a.proto\";\nmessage M {}\nimport \"a.proto\";\n", "\nmessage M {}\n\n")]
    [InlineData("syntax = \"proto3\";\nimport \"a.proto\";\nimport public \"b.proto\";\nmessage 消息 {}", "syntax = \"proto3\";\n\n\nmessage 消息 {}")]
    [InlineData("message M {}", "message M {}")]
    // Exactly the statements go: the same text in a comment, and fields named like the keyword, stay.
    [InlineData("import \"a.proto\";\n// import \"a.proto\";\nmessage M { int32 important_level = 2; }", "\n// import \"a.proto\";\nmessage M { int32 important_level = 2; }")]
    [InlineData("/* reimported flags are important; */\nimport public \"p.proto\";message F {}", "/* reimported flags are important; */\nmessage F {}")]
    public void LoadFileRemovesEveryImportStatement(string text, string expected)
    {
        Write("f.proto", text);
        LuaByteString bytes = Proto.LoadFile(Path.Combine(Root, "f.proto"));
        // Compared as UTF-8 bytes because the result is a byte string for Lua; the case with a
        // Chinese message name would show a wrong encoding.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), bytes.Bytes);
    }

    /// <summary>
    /// GetFileDependency treats an import without a semicolon as no statement and gives no paths,
    /// whereas LoadFile refuses the same kind of text with an exception.
    /// </summary>
    [Fact]
    public void LoadFileWithAnUnfinishedImportIsAnError()
    {
        Write("f.proto", "message M {}\nimport \"a.proto\"\n");
        Assert.Throws<FormatException>(() => Proto.LoadFile(Path.Combine(Root, "f.proto")));
    }

    [Fact]
    public unsafe void ScriptsLoadTheOrderedFilesIntoPb()
    {
        // The imports use bare names though the files lie in common/, so the order depends on
        // finding them by file name. The loaded texts have no imports left, so common.Pos and
        // common.Kind must already be loaded when this file is compiled.
        Write("game/move.proto", "syntax = \"proto3\";\npackage game;\nimport \"pos.proto\";\nimport \"kind.proto\";\nmessage Move { common.Pos to = 1; common.Kind kind = 2; }");
        Write("common/pos.proto", "syntax = \"proto3\";\npackage common;\nmessage Pos { int32 x = 1; int32 y = 2; }");
        Write("common/kind.proto", "syntax = \"proto3\";\npackage common;\nenum Kind { WALK = 0; SAIL = 1; }");
        using var lua = new LuaState();
        lua.OpenModule("pb", &PbModule.Open);
        lua.OpenModule("protoc", &ProtocModule.Open);
        lua.Bind(typeof(Proto), "Proto");
        // The file array is a .NET array, so the script counts from 0 to Length - 1, unlike a Lua
        // table. Each load is wrapped in assert, so a text that does not compile stops the script.
        object?[] r = lua.DoString("""
            local pb, protoc = require "pb", require "protoc"
            local files = Proto.GetAllPbFiles()
            for i = 0, files.Length - 1 do
              local name = files[i]
              assert(protoc:load(Proto.LoadFile(Proto.PbPath .. "/" .. name), name))
            end
            local m = pb.decode("game.Move", pb.encode("game.Move", { to = { x = 3, y = 4 }, kind = "SAIL" }))
            return files.Length, m.to.x, m.to.y, m.kind
            """);
        // Three files were loaded; Lua integers arrive as long, and the enum value comes back as
        // its name.
        Assert.Equal(new object?[] { 3L, 3L, 4L, "SAIL" }, r);
    }

    /// <summary>
    /// The fixture set: a field named important_level, a comment "reimported flags are important;",
    /// "import public", imports by path and by bare name. Every file is placed, and the loaded
    /// texts compile.
    /// </summary>
    [Fact]
    public unsafe void TheFixtureSetIsOrderedAndCompiles()
    {
        string fixtures = Path.Combine(AppContext.BaseDirectory, "util", "Fixtures", "proto");
        // Relative folders are kept in the copy, since some fixtures are imported by path.
        foreach (string file in Directory.EnumerateFiles(fixtures, "*.proto", SearchOption.AllDirectories))
            Write(Path.GetRelativePath(fixtures, file), File.ReadAllText(file));

        string[] order = Proto.GetAllPbFiles();

        // Sorted because files that do not depend on each other may come in either order. This
        // check also proves every name is present, so the index comparisons below cannot be misled
        // by -1.
        Assert.Equal(["common/flags.proto", "common/pos.proto", "game/fleet.proto", "game/move.proto"], order.Order(StringComparer.Ordinal));
        Assert.True(Array.IndexOf(order, "game/move.proto") > Math.Max(Array.IndexOf(order, "common/pos.proto"), Array.IndexOf(order, "common/flags.proto")));
        Assert.True(Array.IndexOf(order, "game/fleet.proto") > Array.IndexOf(order, "game/move.proto"));
        Assert.DoesNotContain(log, l => l.Type == LogType.Error);
        string flags = Encoding.UTF8.GetString(Proto.LoadFile(Path.Combine(Root, "common/flags.proto")).Bytes);
        // The text must come back unchanged, although its comment contains "reimported" and a
        // semicolon and a field name starts with "import".
        Assert.Equal(File.ReadAllText(Path.Combine(fixtures, "common", "flags.proto")), flags);

        using var lua = new LuaState();
        lua.OpenModule("pb", &PbModule.Open);
        lua.OpenModule("protoc", &ProtocModule.Open);
        lua.Bind(typeof(Proto), "Proto");
        object?[] r = lua.DoString("""
            local pb, protoc = require "pb", require "protoc"
            local files = Proto.GetAllPbFiles()
            for i = 0, files.Length - 1 do
              local name = files[i]
              assert(protoc:load(Proto.LoadFile(Proto.PbPath .. "/" .. name), name))
            end
            local fleet = { home = { x = 1, y = 2 },
                            moves = { { to = { x = 3, y = 4 }, flags = { important_level = 7, note = "n" }, important_level = 9 } } }
            local m = pb.decode("game.Fleet", pb.encode("game.Fleet", fleet))
            return m.home.y, m.moves[1].to.x, m.moves[1].flags.important_level, m.moves[1].important_level
            """);
        // important_level occurs at two depths, 7 inside flags and 9 on the move itself, so the
        // different values show that neither field was lost or mixed up with the other.
        Assert.Equal(new object?[] { 2L, 3L, 7L, 9L }, r);
    }

    [Fact]
    public void ScriptsCheckDependenciesAgainstATableOfPlacedNames()
    {
        using var lua = new LuaState();
        lua.Bind(typeof(Proto), "Proto");
        object?[] r = lua.DoString("""
            return Proto.DictContainsAll({ a = true, b = false }, { "a", "b" }),
                   Proto.DictContainsAll({ a = true }, { "a", "c" }),
                   Proto.DictContainsAll({}, {})
            """);
        // The first result is true although b maps to false: being a key is enough, whatever the
        // value. A missing name gives false, and an empty list of names gives true.
        Assert.Equal(new object?[] { true, false, true }, r);
    }
}

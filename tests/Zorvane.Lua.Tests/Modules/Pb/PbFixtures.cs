/*
 * Holds schema texts and one Lua table constructor that the tests paste into Lua chunks; the
 * round-trip tests also write schemas to files for protoc. Field numbers, defaults and values are
 * part of the expectations: hand-made byte strings, byte counts and expected output in the tests
 * depend on them, so a change here has to be matched there. AllValue sets number but leaves text
 * out, because a oneof holds one member at a time. The raw C# literals pass backslashes through,
 * so it is Lua that reads "\0\1\255" as three bytes.
 */
namespace Zorvane.Lua.Tests.Modules.Pb;

/// <summary>Schemas shared by the pb tests: every field kind in proto3, and proto2 defaults.</summary>
internal static class PbFixtures
{
    /// <summary>
    /// Numbers from 16 up take a two-byte tag, which tests count on: packed_ints = 18 starts with
    /// the bytes 144 1 when sent as a varint. maybe and the oneof members track presence, so their
    /// zeros are written.
    /// </summary>
    public const string AllKinds = """
        syntax = "proto3";
        package test;

        enum Color { RED = 0; GREEN = 1; BLUE = 2; }

        message Inner {
          int32 id = 1;
          string tag = 2;
        }

        message All {
          double d = 1;
          float f = 2;
          int32 i32 = 3;
          int64 i64 = 4;
          uint32 u32 = 5;
          uint64 u64 = 6;
          sint32 s32 = 7;
          sint64 s64 = 8;
          fixed32 fx32 = 9;
          fixed64 fx64 = 10;
          sfixed32 sf32 = 11;
          sfixed64 sf64 = 12;
          bool b = 13;
          string s = 14;
          bytes by = 15;
          Color c = 16;
          Inner inner = 17;
          repeated int32 packed_ints = 18;
          repeated int32 unpacked_ints = 19 [packed = false];
          repeated string names = 20;
          repeated Inner inners = 21;
          map<string, int32> counts = 22;
          map<int64, Inner> by_id = 23;
          oneof choice {
            string text = 24;
            int32 number = 25;
          }
          optional int32 maybe = 26;
          repeated Color colors = 27;
          repeated sint64 packed_s64 = 28;
          repeated double packed_d = 29;
        }
        """;

    /// <summary>
    /// Old contains itself through child, which lets the tests build deep and cyclic messages;
    /// field 9 as a length-delimited value has the tag byte 9 * 8 + 2 = 74. flag and r declare no
    /// default, so pb.defaults gives false and 0 for them.
    /// </summary>
    public const string Legacy = """
        syntax = "proto2";
        package legacy;

        message Old {
          enum Kind { ONE = 1; TWO = 2; }
          optional int32 a = 1 [default = 7];
          optional string s = 2 [default = "hi"];
          required int32 r = 3;
          repeated int32 xs = 4 [packed = true];
          optional Kind k = 5 [default = TWO];
          optional bool flag = 6;
          repeated int32 loose = 7;
          optional double ratio = 8 [default = 0.5];
          optional Old child = 9;
        }
        """;

    /// <summary>proto2 groups and extensions, which only the older syntax has.</summary>
    public const string Groups = """
        syntax = "proto2";
        package legacy2;

        message Holder {
          required int32 r = 1;
          optional group Grp = 2 { optional int32 v = 3; repeated string w = 4; }
          repeated group Many = 5 { optional int32 m = 6; }
          extensions 100 to 200;
        }

        extend Holder {
          optional int32 ext = 100;
          repeated sint32 exts = 101 [packed = true];
        }
        """;

    /// <summary>Lua source that builds a value of test.All with every field set.</summary>
    public const string AllValue = """
        {
          d = 1.5, f = 0.25, i32 = -5, i64 = -9007199254740993, u32 = 4000000000,
          u64 = -1, s32 = -100, s64 = -5000000000, fx32 = 4294967295, fx64 = 1 << 40,
          sf32 = -7, sf64 = math.mininteger, b = true, s = "héllo", by = "\0\1\255",
          c = "BLUE", inner = { id = 3, tag = "x" },
          packed_ints = { 1, -2, 300 }, unpacked_ints = { 4, 5 }, names = { "a", "", "c" },
          inners = { { id = 1 }, { id = 2, tag = "two" } },
          counts = { one = 1, two = 2 }, by_id = { [10] = { id = 10 } },
          number = 42, maybe = 0, colors = { "GREEN", "RED", 2 },
          packed_s64 = { -1, 1 }, packed_d = { 0.5, -2 },
        }
        """;
}

-- Deeply nested .proto text is refused with an error instead of overflowing the stack.
local pb, protoc = require "pb", require "protoc"
local function nested(levels)
    return "syntax = \"proto3\";\n" .. string.rep("message M { int32 a = 1; ", levels) .. string.rep("} ", levels)
end
local ok, err = pcall(protoc.load, protoc, nested(10000), "deep.proto")
assert(not ok and tostring(err):find("nesting deeper than 100 levels"), tostring(err))
ok, err = pcall(protoc.compile, protoc, nested(101), "deep2.proto")
assert(not ok and tostring(err):find("deep2.proto:2: nesting deeper"), tostring(err))

local option = "syntax = \"proto2\";\nimport \"google/protobuf/descriptor.proto\";\n"
    .. "extend google.protobuf.MessageOptions { optional string o = 50000; }\n"
    .. "message O { option (o) = " .. string.rep("{ a: ", 6500) .. "1" .. string.rep(" }", 6500) .. "; }"
ok, err = pcall(protoc.load, protoc, option, "option.proto")
assert(not ok and tostring(err):find("nesting deeper"), tostring(err))
-- Braces inside comments and strings do not count.
local quoted = "syntax = \"proto3\";\n// " .. string.rep("{", 500) .. "\n/* " .. string.rep("<", 500)
    .. " */\nmessage Q { string s = 1 [json_name = \"" .. string.rep("(", 500) .. "\"]; }"
assert(protoc:load(quoted, "quoted.proto"))
-- Fifty levels still load and work.
assert(protoc:load(nested(50), "fifty.proto"))
assert(pb.decode("M", pb.encode("M", { a = 3 })).a == 3)
print("ok")

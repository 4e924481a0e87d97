-- In a 5.1 script every number is a float: a whole one chooses the integer overload.
for _ = 1, 50 do
    local i = Util.Random(0, 10 / 2)
    assert(math.type(i) == "integer" and i >= 0 and i < 5, "Random(0, 10/2) draws an integer")
    local f = Util.Random(0.5, 10 / 2)
    assert(math.type(f) == "float" and f >= 0.5 and f <= 5, "Random(0.5, 10/2) stays a float")
end
-- A float overload that fits every argument exactly stays the choice.
assert(math.type(Util.Random(2.0, 3.0)) == "float", "both floats")
assert(Converter.GetBigEndian(1.0) == Converter.GetBigEndian(1.5 - 0.5), "the double overload")
print("ok")

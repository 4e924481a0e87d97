-- 5.1 printed integral floats like integers
assert(tostring(10 / 2) == "5", tostring(10 / 2))
assert(tostring(0.1) == "0.1")
assert(tostring(3) == "3")
assert(tostring(1e100) == "1e+100")
assert(tostring(nil) == "nil" and tostring(true) == "true")
return true

-- Splits a generated 1 MB CSV-like text into records and fields with an LPeg grammar.
-- Run as a script: lua5.1 csv.lua N  (N matches; N = 0 measures start-up and generation only).
-- Loaded by the benchmark: defines the globals csv_text, csv_pattern and csv_run.
local lpeg = require 'lpeg'
local P, C, Cs, Ct, S = lpeg.P, lpeg.C, lpeg.Cs, lpeg.Ct, lpeg.S

local function generate(size)
  local seed = 12345
  local function rnd(n)
    seed = (seed * 16807) % 2147483647
    return seed % n
  end
  local words = { 'alpha', 'beta', 'gamma', 'delta', '42', '3.14', 'route', 'ship', 'harbor', '' }
  local lines, total = {}, 0
  while total < size do
    local fields = {}
    for i = 1, 4 + rnd(8) do
      local w = words[rnd(#words) + 1]
      local k = rnd(10)
      if k == 0 then w = '"' .. w .. ', ' .. w .. '"'
      elseif k == 1 then w = '"say ""' .. w .. '"""' end
      fields[i] = w
    end
    local line = table.concat(fields, ',')
    lines[#lines + 1] = line
    total = total + #line + 1
  end
  return table.concat(lines, '\n')
end

local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',\n"')^0)
local record = Ct(field * (',' * field)^0)
csv_pattern = Ct(record * ('\n' * record)^0) * -1
csv_text = generate(1024 * 1024)

function csv_run()
  local t = csv_pattern:match(csv_text)
  return #t
end

local n = tonumber(arg and arg[1])
if n then
  local records = 0
  for _ = 1, n do records = csv_run() end
  print(records)
end

-- Runs random patterns and subjects through two sets of the four functions and answers the
-- first case where they disagree, or nil. ...: mine, lib (tables of find/match/gmatch/gsub),
-- the seed, the number of cases and the most tokens in a pattern.
local mine, lib, seed, cases, longest = ...
local tokens = { 'a', 'b', 'a', 'b', '.', '%a', '%d', '%s', '%w', '%A', '%%', '%.', '[ab]', '[^a]',
  '[a-c]', '[%d_]', '[]]', '[^]a]', '[a-]', '(', ')', '()', '%1', '%2', '%0', '%bab', '%b()', '%f[a]',
  '%f[%s]', '%f[^a]', '$', '^', '*', '+', '-', '?', '[', '%', '%b', '%f', ']', 'x', ' ', '1', '\0', '%z',
  'a*', 'b+', 'a-', '.-', '.*', 'a?', '%s*', '[ab]+', '%x', '%Z', '%g', '%p' }
local letters = { 'a', 'a', 'b', 'b', ' ', '1', '(', ')', '_', 'x', '.', '\0', '%', 'A' }
local replacements = { 'x', '%0', '%1', '%2', '<%1%0>', '%%', '%', '%x', '', 12, 1.5,
  { a = 'T', b = false, ['1'] = 7, [2] = 'two' },
  function(a, b) if a == 'b' then return nil end if b then return b end return tostring(a):upper() end,
  function() return false end }
local inits = { nil, 1, 2, -1, -3, 0, 5, 20, -20, math.maxinteger, math.mininteger }
local state = seed
local function rnd(n) state = (state * 1103515245 + 12345) % 2147483648 return state % n + 1 end
local function pick(t, n) return t[rnd(n or #t)] end

local function show(ok, ...)
  local out = { tostring(ok) }
  for i = 1, select('#', ...) do
    local v = select(i, ...)
    out[#out + 1] = math.type(v) and (math.type(v) .. ':' .. tostring(v)) or type(v) .. ':' .. tostring(v)
  end
  local s = table.concat(out, '|')
  if not ok then s = s:gsub("to '[^']*'", "to '?'") end
  return s
end

local function run(set, name, s, p, a, b)
  if name == 'gmatch' then
    return show(pcall(function()
      local out, n = {}, 0
      for x, y in set.gmatch(s, p, a) do
        n = n + 1
        out[#out + 1] = tostring(x) .. ',' .. tostring(y)
        if n > 40 then break end
      end
      return table.concat(out, ';')
    end))
  end
  return show(pcall(set[name], s, p, a, b))
end

for case = 1, cases do
  local parts = {}
  for i = 1, rnd(longest + 1) - 1 do parts[#parts + 1] = pick(tokens) end
  local p = table.concat(parts)
  local sp = {}
  for i = 1, rnd(longest + longest // 2 + 1) - 1 do sp[#sp + 1] = pick(letters) end
  local s = table.concat(sp)
  local name = pick({ 'find', 'find', 'match', 'gmatch', 'gsub', 'gsub' })
  local a, b
  if name == 'gsub' then
    a = pick(replacements)
    b = pick({ nil, nil, 0, 1, 2, -1 }, 6)
  else
    a = pick(inits, 11)
    if name == 'find' then b = pick({ nil, true, false }, 3) end
  end
  local x, y = run(mine, name, s, p, a, b), run(lib, name, s, p, a, b)
  if x ~= y then
    return string.format('case %d: %s(%q, %q, %s, %s): ours %s, library %s', case, name, s, p, tostring(a), tostring(b), x, y)
  end
end
return nil

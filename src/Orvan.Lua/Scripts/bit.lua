-- 32-bit operations with the results of LuaJIT's bit library: every result is a signed 32-bit integer.
local tointeger, mtype, floor, format = math.tointeger, math.type, math.floor, string.format
local select, tonumber, error, type = select, tonumber, error, type

-- A number to its low 32 bits, signed. Floats round to the nearest integer, ties to even.
local function tobit(x, fn)
  local n = tonumber(x)
  if n == nil then error("bad argument #1 to '" .. (fn or "tobit") .. "' (number expected, got " .. type(x) .. ")", 3) end
  if mtype(n) == "float" then
    if n ~= n or n == math.huge or n == -math.huge then return 0 end
    local f = floor(n)
    local d = n - f
    if d > 0.5 or (d == 0.5 and f % 2 == 1) then f = f + 1 end
    n = tointeger(f % 4294967296)
  end
  n = n & 0xFFFFFFFF
  if n >= 0x80000000 then n = n - 0x100000000 end
  return n
end

local function norm(n)
  n = n & 0xFFFFFFFF
  if n >= 0x80000000 then return n - 0x100000000 end
  return n
end

local bit = {}
function bit.tobit(x) return tobit(x, "tobit") end
function bit.bnot(x) return norm(~tobit(x, "bnot")) end
function bit.band(x, ...)
  local r = tobit(x, "band")
  for i = 1, select("#", ...) do r = r & tobit((select(i, ...)), "band") end
  return norm(r)
end
function bit.bor(x, ...)
  local r = tobit(x, "bor")
  for i = 1, select("#", ...) do r = r | tobit((select(i, ...)), "bor") end
  return norm(r)
end
function bit.bxor(x, ...)
  local r = tobit(x, "bxor")
  for i = 1, select("#", ...) do r = r ~ tobit((select(i, ...)), "bxor") end
  return norm(r)
end
function bit.lshift(x, n) return norm(tobit(x, "lshift") << (tobit(n, "lshift") & 31)) end
function bit.rshift(x, n) return norm((tobit(x, "rshift") & 0xFFFFFFFF) >> (tobit(n, "rshift") & 31)) end
function bit.arshift(x, n) return norm(tobit(x, "arshift") >> (tobit(n, "arshift") & 31)) end
function bit.rol(x, n)
  local v, s = tobit(x, "rol") & 0xFFFFFFFF, tobit(n, "rol") & 31
  return norm((v << s) | (v >> (32 - s)))
end
function bit.ror(x, n)
  local v, s = tobit(x, "ror") & 0xFFFFFFFF, tobit(n, "ror") & 31
  return norm((v >> s) | (v << (32 - s)))
end
function bit.bswap(x)
  local v = tobit(x, "bswap") & 0xFFFFFFFF
  return norm(((v & 0xFF) << 24) | ((v & 0xFF00) << 8) | ((v >> 8) & 0xFF00) | (v >> 24))
end
-- n digits (default 8, at most 8); a negative n gives upper-case digits.
function bit.tohex(x, n)
  n = n == nil and 8 or tobit(n, "tohex")
  local upper = n < 0
  if upper then n = -n end
  if n > 8 then n = 8 end
  if n == 0 then return "" end
  local v = tobit(x, "tohex") & ((1 << (4 * n)) - 1)
  return format(upper and ("%0" .. n .. "X") or ("%0" .. n .. "x"), v)
end

package.loaded.bit = bit
_G.bit = bit
return bit

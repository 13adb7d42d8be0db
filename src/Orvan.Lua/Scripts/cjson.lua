-- JSON encode and decode with lua-cjson's behaviour and error messages, as "cjson" and "cjson.safe".
-- The host passes the null value (a NULL light userdata, as cjson.null is).
local null = ...
local type, pairs, tostring, tonumber, error, pcall, select = type, pairs, tostring, tonumber, error, pcall, select
local mtype, tointeger, huge, floor = math.type, math.tointeger, math.huge, math.floor
local byte, char, find, sub, format, gsub = string.byte, string.char, string.find, string.sub, string.format, string.gsub
local concat, utf8char = table.concat, utf8.char

local MAX_DEPTH = 1000

-- ---- Encoding ----
local escapes = { ['"'] = '\\"', ['\\'] = '\\\\', ['/'] = '\\/', ['\b'] = '\\b', ['\f'] = '\\f', ['\n'] = '\\n', ['\r'] = '\\r', ['\t'] = '\\t' }
for i = 0, 31 do
  local c = char(i)
  if escapes[c] == nil then escapes[c] = format("\\u%04x", i) end
end
escapes["\127"] = "\\u007f"

local function encode_string(s) return '"' .. gsub(s, '[%c"\\/]', escapes) .. '"' end

local function encode_number(n)
  if mtype(n) == "integer" then return tostring(n) end
  if n ~= n or n == huge or n == -huge then error("Cannot serialise number: must not be NaN or Infinity", 0) end
  return format("%.14g", n)
end

local encode_value

local function array_length(t)
  local max, count = 0, 0
  for k in pairs(t) do
    if mtype(k) == "integer" and k > 0 then
      if k > max then max = k end
      count = count + 1
    elseif mtype(k) == "float" and k > 0 and floor(k) == k then
      if k > max then max = tointeger(k) end
      count = count + 1
    else
      return nil
    end
  end
  if max > count * 2 and max > 10 then error("Cannot serialise table: excessively sparse array", 0) end
  return max
end

local function encode_table(t, depth, out)
  if depth > MAX_DEPTH then error("Cannot serialise, excessive nesting (" .. depth .. ")", 0) end
  local n = array_length(t)
  if n and n > 0 then
    out[#out + 1] = "["
    for i = 1, n do
      if i > 1 then out[#out + 1] = "," end
      encode_value(t[i], depth, out)
    end
    out[#out + 1] = "]"
    return
  end
  out[#out + 1] = "{"
  local first = true
  for k, v in pairs(t) do
    local kt = type(k)
    local key
    if kt == "string" then key = encode_string(k)
    elseif kt == "number" then key = '"' .. encode_number(k) .. '"'
    else error("Cannot serialise table: table key must be a number or string", 0) end
    if not first then out[#out + 1] = "," end
    first = false
    out[#out + 1] = key
    out[#out + 1] = ":"
    encode_value(v, depth, out)
  end
  out[#out + 1] = "}"
end

function encode_value(v, depth, out)
  local t = type(v)
  if t == "string" then out[#out + 1] = encode_string(v)
  elseif t == "number" then out[#out + 1] = encode_number(v)
  elseif t == "boolean" then out[#out + 1] = v and "true" or "false"
  elseif t == "nil" or v == null then out[#out + 1] = "null"
  elseif t == "table" then encode_table(v, depth + 1, out)
  else error("Cannot serialise " .. t .. ": type not supported", 0) end
end

local function encode(...)
  if select("#", ...) ~= 1 then error("bad argument #1 to 'encode' (expected 1 argument)", 0) end
  local out = {}
  encode_value((...), 0, out)
  return concat(out)
end

-- ---- Decoding ----
local token_names = {
  [123] = "T_OBJ_BEGIN", [125] = "T_OBJ_END", [91] = "T_ARR_BEGIN", [93] = "T_ARR_END",
  [44] = "T_COMMA", [58] = "T_COLON", [34] = "T_STRING", [116] = "T_BOOLEAN", [102] = "T_BOOLEAN", [110] = "T_NULL",
}

local function token_at(s, i)
  local c = byte(s, i)
  if c == nil then return "T_END" end
  if c == 45 or (c >= 48 and c <= 57) then return "T_NUMBER" end
  return token_names[c] or "invalid token"
end

local function fail(what, s, i) error("Expected " .. what .. " but found " .. token_at(s, i) .. " at character " .. i, 0) end

local function skip(s, i) return (find(s, "[^ \t\n\r]", i)) or #s + 1 end

local string_escapes = { [34] = '"', [92] = "\\", [47] = "/", [98] = "\b", [102] = "\f", [110] = "\n", [114] = "\r", [116] = "\t" }

local function decode_string(s, i)
  -- i is at the opening quote.
  local parts, j = nil, i + 1
  while true do
    local k = find(s, '["\\%c]', j)
    if k == nil then error("Expected value but found invalid token at character " .. i, 0) end
    local c = byte(s, k)
    if c == 34 then
      if parts == nil then return sub(s, i + 1, k - 1), k + 1 end
      parts[#parts + 1] = sub(s, j, k - 1)
      return concat(parts), k + 1
    elseif c == 92 then
      parts = parts or {}
      parts[#parts + 1] = sub(s, j, k - 1)
      local e = byte(s, k + 1)
      if e == 117 then
        local hex = sub(s, k + 2, k + 5)
        local cp = #hex == 4 and find(hex, "^%x%x%x%x$") and tonumber(hex, 16)
        if not cp then error("Expected value but found invalid unicode escape code at character " .. i, 0) end
        j = k + 6
        if cp >= 0xD800 and cp <= 0xDBFF then
          local lo = sub(s, k + 6, k + 7) == "\\u" and find(sub(s, k + 8, k + 11), "^%x%x%x%x$") and tonumber(sub(s, k + 8, k + 11), 16)
          if not lo or lo < 0xDC00 or lo > 0xDFFF then error("Expected value but found invalid unicode escape code at character " .. i, 0) end
          cp = 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00)
          j = k + 12
        elseif cp >= 0xDC00 and cp <= 0xDFFF then
          error("Expected value but found invalid unicode escape code at character " .. i, 0)
        end
        parts[#parts + 1] = utf8char(cp)
      else
        local r = e and string_escapes[e]
        if r == nil then error("Expected value but found invalid escape code at character " .. i, 0) end
        parts[#parts + 1] = r
        j = k + 2
      end
    else
      -- A raw control character inside a string.
      error("Expected value but found invalid token at character " .. i, 0)
    end
  end
end

local decode_value

local function decode_array(s, i, depth)
  if depth > MAX_DEPTH then error("Found too many nested data structures (" .. depth .. ") at character " .. i, 0) end
  local t, n = {}, 0
  i = skip(s, i + 1)
  if byte(s, i) == 93 then return t, i + 1 end
  while true do
    local v
    v, i = decode_value(s, i, depth)
    n = n + 1
    t[n] = v
    i = skip(s, i)
    local c = byte(s, i)
    if c == 93 then return t, i + 1 end
    if c ~= 44 then fail("comma or array end", s, i) end
    i = skip(s, i + 1)
  end
end

local function decode_object(s, i, depth)
  if depth > MAX_DEPTH then error("Found too many nested data structures (" .. depth .. ") at character " .. i, 0) end
  local t = {}
  i = skip(s, i + 1)
  if byte(s, i) == 125 then return t, i + 1 end
  while true do
    if byte(s, i) ~= 34 then fail("object key string", s, i) end
    local k
    k, i = decode_string(s, i)
    i = skip(s, i)
    if byte(s, i) ~= 58 then fail("colon", s, i) end
    local v
    v, i = decode_value(s, skip(s, i + 1), depth)
    t[k] = v
    i = skip(s, i)
    local c = byte(s, i)
    if c == 125 then return t, i + 1 end
    if c ~= 44 then fail("comma or object end", s, i) end
    i = skip(s, i + 1)
  end
end

function decode_value(s, i, depth)
  local c = byte(s, i)
  if c == 123 then return decode_object(s, i, depth + 1) end
  if c == 91 then return decode_array(s, i, depth + 1) end
  if c == 34 then return decode_string(s, i) end
  if c == 45 or (c and c >= 48 and c <= 57) then
    local a, b = find(s, "^-?%d+", i)
    if not a then fail("value", s, i) end
    local integral = true
    local fa, fb = find(s, "^%.%d+", b + 1)
    if fa then b, integral = fb, false end
    local ea, eb = find(s, "^[eE][-+]?%d+", b + 1)
    if ea then b, integral = eb, false end
    local text = sub(s, a, b)
    local n = integral and tointeger(tonumber(text)) or tonumber(text)
    if integral and mtype(n) ~= "integer" then n = tonumber(text .. ".0") end
    return n, b + 1
  end
  if sub(s, i, i + 3) == "true" then return true, i + 4 end
  if sub(s, i, i + 4) == "false" then return false, i + 5 end
  if sub(s, i, i + 3) == "null" then return null, i + 4 end
  fail("value", s, i)
end

local function decode(s)
  if type(s) ~= "string" then error("bad argument #1 to 'decode' (string expected, got " .. type(s) .. ")", 0) end
  local v, i = decode_value(s, skip(s, 1), 0)
  i = skip(s, i)
  if i <= #s then fail("the end", s, i) end
  return v
end

local cjson = { encode = encode, decode = decode, null = null, _NAME = "cjson", _VERSION = "2.1.0" }
local safe = { null = null, _NAME = "cjson.safe", _VERSION = "2.1.0" }
local function tail(ok, ...)
  if ok then return ... end
  return nil, (...)
end
function safe.encode(...) return tail(pcall(encode, ...)) end
function safe.decode(...) return tail(pcall(decode, ...)) end

package.loaded.cjson = cjson
package.loaded["cjson.safe"] = safe
return cjson

-- The compiled codec: per message type Lua that reads the wire bytes through an FFI pointer and
-- builds the tables itself, and writes into an FFI buffer. The C# side writes the source (the
-- raw "compile"); whatever it does not cover, and any input it finds faulty, goes to the C#
-- codec, which has the final word on errors.
local _, _, _, pb_ffi, pb_cache = ...
local compile = M.compile
M.compile = nil
local function compiled_codec(ffi, C)
  local type, pcall, error, rawget, next, setfenv, loadstring, tostring, setmetatable =
    type, pcall, error, rawget, next, setfenv, loadstring, tostring, setmetatable
  local floor, ceil = math.floor, math.ceil
  local bit = require "bit"
  local tobit, band, bor, bxor, lshift, rshift, arshift = bit.tobit, bit.band, bit.bor, bit.bxor, bit.lshift, bit.rshift, bit.arshift
  local cast, fstring, copy = ffi.cast, ffi.string, ffi.copy
  local okt, tnew = pcall(require, "table.new")
  if not okt then tnew = function() return {} end end
  local u8p, dptr, fptr = ffi.typeof("const uint8_t*"), ffi.typeof("const double*"), ffi.typeof("const float*")
  local wdptr, wfptr = ffi.typeof("double*"), ffi.typeof("float*")
  local u64 = ffi.typeof("uint64_t")
  -- Another chunk may have declared it already.
  pcall(ffi.cdef, "void *memmove(void *dest, const void *src, size_t n);")
  local memmove = ffi.C.memmove

  -- Raised where a compiled encoder stops: a value only the C# codec converts, or refuses.
  local BAIL = setmetatable({}, { __tostring = function() return "pb: the compiled codec gave up" end })
  local function bail() error(BAIL, 0) end

  local TWO32 = 4294967296

  -- Decoding gives up by returning nothing (the helpers) or false (the compiled function): no
  -- error, so no pcall frame, and the JIT compiles the return to the script's loop as well.
  -- A varint from byte pos, before e: (value, next) while it is up to 7 bytes (exact in a double),
  -- else (low 32 bits, next, high 32 bits).
  local function varint_long(p, pos, e, v)
    local lo = v % TWO32
    local hi = (v - lo) / TWO32
    local mul = 131072
    for i = 7, 9 do
      if pos >= e then return end
      local b = p[pos]
      pos = pos + 1
      if i == 9 then
        if b >= 128 then return end
        return lo, pos, hi + (b % 2) * 2147483648
      end
      if b < 128 then return lo, pos, hi + b * mul end
      hi = hi + (b - 128) * mul
      mul = mul * 128
    end
  end

  local function varint(p, pos, e)
    local n = e - pos
    if n < 1 then return end
    local b = p[pos]
    if b < 128 then return b, pos + 1 end
    local v = b - 128
    if n < 2 then return end
    b = p[pos + 1]
    if b < 128 then return v + b * 128, pos + 2 end
    v = v + (b - 128) * 128
    if n < 3 then return end
    b = p[pos + 2]
    if b < 128 then return v + b * 16384, pos + 3 end
    v = v + (b - 128) * 16384
    if n < 4 then return end
    b = p[pos + 3]
    if b < 128 then return v + b * 2097152, pos + 4 end
    v = v + (b - 128) * 2097152
    if n < 5 then return end
    b = p[pos + 4]
    if b < 128 then return v + b * 268435456, pos + 5 end
    v = v + (b - 128) * 268435456
    if n < 6 then return end
    b = p[pos + 5]
    if b < 128 then return v + b * 34359738368, pos + 6 end
    v = v + (b - 128) * 34359738368
    if n < 7 then return end
    b = p[pos + 6]
    if b < 128 then return v + b * 4398046511104, pos + 7 end
    v = v + (b - 128) * 4398046511104
    return varint_long(p, pos + 7, e, v)
  end

  -- (int)(tag >> 3) of a varint in either form.
  local function tagnum(v, h)
    if h then return bor(rshift(v, 3), lshift(h, 29)) end
    return tobit(floor(v / 8))
  end

  -- Skips one value of an unknown field (nothing when it is faulty); groups nest at most `left` deep.
  local function skip(p, pos, e, wt, num, left)
    if wt == 0 then
      local x
      x, pos = varint(p, pos, e)
      if x then return pos end
    elseif wt == 2 then
      local n, h
      n, pos, h = varint(p, pos, e)
      if n and not h and n <= e - pos then return pos + n end
    elseif wt == 1 then
      if e - pos >= 8 then return pos + 8 end
    elseif wt == 5 then
      if e - pos >= 4 then return pos + 4 end
    elseif wt == 3 and left > 0 then
      while pos and pos < e do
        local t, h
        t, pos, h = varint(p, pos, e)
        if not t then return end
        local w, n = t % 8, tagnum(t, h)
        if w == 4 then
          if n == num then return pos end
          return
        end
        pos = skip(p, pos, e, w, n, left - 1)
      end
    end
  end

  -- A tag no field of the type takes on this wire type: an unknown field is skipped.
  local function skipu(p, pos, e, tag, left, known)
    local num = floor(tag / 8)
    if num == 0 or num > 536870911 or known[num] then return end
    return skip(p, pos, e, tag % 8, num, left)
  end

  -- Floats read as they are: a NaN keeps its payload through the FFI, and a payload can look like
  -- another Lua value to the VM. NaN and infinities are made here, the VM's own way.
  local NAN, INF = 0 / 0, 1 / 0
  local function special(negative, mantissa)
    if mantissa then return NAN end
    if negative then return -INF end
    return INF
  end

  local function rd(p, pos)
    local b7, b6 = p[pos + 7], p[pos + 6]
    if b7 % 128 == 127 and b6 >= 240 then
      return special(b7 >= 128, b6 % 16 + p[pos + 5] + p[pos + 4] + p[pos + 3] + p[pos + 2] + p[pos + 1] + p[pos] ~= 0)
    end
    return cast(dptr, p + pos)[0]
  end

  local function rf(p, pos)
    local b3, b2 = p[pos + 3], p[pos + 2]
    if b3 % 128 == 127 and b2 >= 128 then
      return special(b3 >= 128, b2 % 128 + p[pos + 1] + p[pos] ~= 0)
    end
    return cast(fptr, p + pos)[0]
  end

  local function zz32(v)
    v = tobit(v)
    return bxor(rshift(v, 1), -band(v, 1))
  end

  -- 64-bit values as (low, high) halves of 32 bits; formats as the C# codec's "#123" / "#0x7b".
  local function hex(lo, hi)
    local s = ""
    repeat
      local d = lo % 16
      s = ("0123456789abcdef"):sub(d + 1, d + 1) .. s
      lo = (lo - d) / 16 + (hi % 16) * 268435456
      hi = (hi - hi % 16) / 16
    until lo == 0 and hi == 0
    return s
  end

  local function fmt64(lo, hi, signed, ashex)
    if signed and hi >= 2147483648 then
      -- the magnitude of a negative value: two's complement of the bits
      local nlo, nhi = TWO32 - lo, TWO32 - 1 - hi
      if nlo == TWO32 then nlo, nhi = 0, nhi + 1 end
      if ashex then return "#-0x" .. hex(nlo, nhi) end
      return "#-" .. (tostring(u64(nhi) * TWO32 + nlo):gsub("ULL$", ""))
    end
    if ashex then return "#0x" .. hex(lo, hi) end
    return "#" .. (tostring(u64(hi) * TWO32 + lo):gsub("ULL$", ""))
  end

  -- The string modes: a number while it fits 32 bits, else the text.
  local function s64(lo, hi, ashex)
    if hi == 0 then return lo end
    if hi == 4294967295 and lo >= 2147483648 then return lo - TWO32 end
    return fmt64(lo, hi, true, ashex)
  end

  local function u64s(lo, hi, ashex)
    if hi == 0 then return lo end
    return fmt64(lo, hi, false, ashex)
  end

  -- An exact number (|v| < 2^53) in the string modes.
  local function n64(v, ashex)
    if v >= -2147483648 and v <= 4294967295 then return v end
    local hi = floor(v / TWO32)
    local lo = v - hi * TWO32
    if hi < 0 then hi = hi + TWO32 end
    return fmt64(lo, hi, true, ashex)
  end

  -- Zig-zag decoding of a 64-bit varint; the string modes give str = true.
  local function zz64(v, h, str, ashex)
    if not h then
      if v % 2 == 0 then v = v / 2 else v = -(v + 1) / 2 end
      if str then return n64(v, ashex) end
      return v
    end
    local odd = v % 2 == 1
    local lo = bor(rshift(v, 1), lshift(band(h, 1), 31)) % TWO32
    local hi = rshift(h, 1) % TWO32
    if odd then lo, hi = TWO32 - 1 - lo, TWO32 - 1 - hi end
    if str then return s64(lo, hi, ashex) end
    return tobit(hi) * TWO32 + lo
  end

  -- The encode buffer. Nested lengths take one byte first and are widened when the body is longer.
  local cap, wpos = 1024, 0
  local buf = ffi.new("uint8_t[?]", cap)
  -- as the C# writer's ceiling: a runaway encode stops instead of exhausting memory
  local MAXSIZE = 268435456

  local function grow(n)
    local need = wpos + n
    if need > MAXSIZE then bail() end
    local size = cap * 2
    while size < need do size = size * 2 end
    if size > MAXSIZE then size = MAXSIZE end
    local nb = ffi.new("uint8_t[?]", size)
    copy(nb, buf, wpos)
    buf, cap = nb, size
  end

  local function wv(x)
    if wpos + 10 > cap then grow(10) end
    while x >= 128 do
      local r = x % 128
      buf[wpos] = r + 128
      wpos = wpos + 1
      x = (x - r) / 128
    end
    buf[wpos] = x
    wpos = wpos + 1
  end

  -- A varint of 64 bits given as halves.
  local function wv2(lo, hi)
    if wpos + 10 > cap then grow(10) end
    while hi > 0 or lo >= 128 do
      local r = lo % 128
      buf[wpos] = r + 128
      wpos = wpos + 1
      local hr = hi % 128
      lo = (lo - r) / 128 + hr * 33554432
      hi = (hi - hr) / 128
    end
    buf[wpos] = lo
    wpos = wpos + 1
  end

  -- int32 values are sign-extended to 64 bits on the wire.
  local function wi32(x)
    if x >= 0 then wv(x) else wv2(x + TWO32, 4294967295) end
  end

  local function wfix32(x)
    if wpos + 4 > cap then grow(4) end
    buf[wpos] = x % 256
    buf[wpos + 1] = floor(x / 256) % 256
    buf[wpos + 2] = floor(x / 65536) % 256
    buf[wpos + 3] = floor(x / 16777216)
    wpos = wpos + 4
  end

  local function wd(x)
    if wpos + 8 > cap then grow(8) end
    cast(wdptr, buf + wpos)[0] = x
    wpos = wpos + 8
  end

  local function wf(x)
    if wpos + 4 > cap then grow(4) end
    cast(wfptr, buf + wpos)[0] = x
    wpos = wpos + 4
  end

  local fscratch = ffi.new("union { float f; uint32_t u; }")
  -- True when the float of x has all bits zero (so a field without presence leaves it out).
  local function fzero(x)
    fscratch.f = x
    return fscratch.u == 0
  end

  local function wstr(s)
    local n = #s
    wv(n)
    if wpos + n > cap then grow(n) end
    copy(buf + wpos, s, n)
    wpos = wpos + n
  end

  local function begin()
    if wpos >= cap then grow(1) end
    wpos = wpos + 1
    return wpos - 1
  end

  local function finish(mark)
    local len = wpos - mark - 1
    if len < 128 then
      buf[mark] = len
      return
    end
    local size, x = 1, len
    while x >= 128 do x = floor(x / 128); size = size + 1 end
    if wpos + size - 1 > cap then grow(size - 1) end
    memmove(buf + mark + size, buf + mark + 1, len)
    wpos = wpos + size - 1
    x = len
    for i = mark, mark + size - 2 do
      local r = x % 128
      buf[i] = r + 128
      x = (x - r) / 128
    end
    buf[mark + size - 1] = x
  end

  -- Script numbers as the C# codec converts them; anything else is the C# codec's to refuse.
  local function i32(v)
    if type(v) ~= "number" or not (v > -2147483649 and v < TWO32) then bail() end
    if v >= 0 then return tobit(floor(v)) end
    return tobit(ceil(v))
  end

  local function bool01(v)
    if v == true then return 1 elseif v == false then return 0 end
    if type(v) ~= "number" then bail() end
    if v ~= 0 then return 1 end
    return 0
  end

  -- (value) when 0 <= v < 2^53, else (low, high) halves of the 64-bit two's complement.
  local function p64(v)
    if type(v) ~= "number" or not (v >= -9223372036854775808 and v < 18446744073709551616) then bail() end
    if v >= 0 then v = floor(v) else v = ceil(v) end
    local hi = floor(v / TWO32)
    local lo = v - hi * TWO32
    if hi < 0 then hi = hi + TWO32 end
    return lo, hi
  end

  local function v64(v)
    if type(v) == "number" and v >= 0 and v < 9007199254740992 then return floor(v) end
    return p64(v)
  end

  -- Zig-zag of a 64-bit value: (value) below 2^53, else (low, high) halves.
  local function zz64e(v)
    if type(v) == "number" and v > -9007199254740992 and v < 9007199254740992 then
      if v >= 0 then return 2 * floor(v) end
      v = ceil(v)
      if v == 0 then return 0 end
      return -2 * v - 1
    end
    local lo, hi = p64(v)
    local nlo, nhi = (lo * 2) % TWO32, (hi * 2 + floor(lo / 2147483648)) % TWO32
    if hi >= 2147483648 then nlo, nhi = TWO32 - 1 - nlo, TWO32 - 1 - nhi end
    return nlo, nhi
  end

  local R = {
    varint = varint, skip = skip, skipu = skipu, bail = bail, tobit = tobit, tnew = tnew, fstring = fstring,
    cast = cast, u8p = u8p, rd = rd, rf = rf, zz32 = zz32, zz64 = zz64, s64 = s64, u64 = u64s,
    n64 = n64, type = type, rawget = rawget, next = next, wv = wv, wv2 = wv2, wi32 = wi32, wfix32 = wfix32,
    wd = wd, wf = wf, fzero = fzero, wstr = wstr, begin = begin, finish = finish, i32 = i32, bool01 = bool01,
    p64 = p64, v64 = v64, zz64e = zz64e, bxor = bxor, lshift = lshift, arshift = arshift,
  }
  -- The nesting stack of the last decode, for the next: a decode that gives up, or one that a
  -- finaliser starts inside another, makes its own.
  R.stacks = { false }
  function R.reset() wpos = 0 end
  function R.result() return fstring(buf, wpos) end

  -- name -> compiled function, or false where the C# codec does it; C# empties both on every
  -- load, clear and option change.
  local function get(which, name)
    local src = compile(name, which)
    local f = false
    if src then
      local chunk, err = loadstring(src, "=[pb compiled]")
      if not chunk then error("pb: compiled codec does not load: " .. tostring(err)) end
      setfenv(chunk, {})
      f = chunk(R)
    end
    C[which][name] = f
    return f
  end

  local decode_c, encode_c = M.decode, M.encode

  -- Strict (set by tests): a compiled path that gives up says so instead of falling back.
  local function gave_up(r)
    if C.strict then error(r == BAIL and "pb: compiled codec gave up" or r, 3) end
  end

  function M.decode(name, data, into)
    local d = C[1][name]
    if d == nil and type(name) == "string" then d = get(1, name) end
    if d and into == nil then
      if data == nil then data = "" end
      if type(data) == "string" then
        local r = d(data)
        if r then return r end
        if C.strict then error("pb: compiled codec gave up", 2) end
      end
    end
    return decode_c(name, data, into)
  end

  function M.encode(name, t, b)
    local f = C[2][name]
    if f == nil and type(name) == "string" then f = get(2, name) end
    if f and b == nil and type(t) == "table" then
      local ok, r = pcall(f, t)
      if ok then return r end
      gave_up(r)
    end
    return encode_c(name, t, b)
  end
end
-- Without the FFI, or on a big-endian machine, the C# codec does everything.
if pb_ffi ~= nil and pb_ffi.abi("le") then compiled_codec(pb_ffi, pb_cache) end

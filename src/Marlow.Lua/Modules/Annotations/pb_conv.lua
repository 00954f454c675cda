---@meta pb.conv
-- Editor annotations of "pb.conv": the integer and floating-point conversions of the wire format.

---@class pbconvlib
local conv = {}

---@param n integer
---@return integer
function conv.encode_int32(n) end

---@param n integer
---@return integer
function conv.decode_int32(n) end

---@param n integer
---@return integer
function conv.encode_uint32(n) end

---@param n integer
---@return integer
function conv.decode_uint32(n) end

---Zig-zag encoding of a 32-bit integer.
---@param n integer
---@return integer
function conv.encode_sint32(n) end

---@param n integer
---@return integer
function conv.decode_sint32(n) end

---Zig-zag encoding of a 64-bit integer.
---@param n integer
---@return integer
function conv.encode_sint64(n) end

---@param n integer
---@return integer
function conv.decode_sint64(n) end

---The 32 bits of a float, as an integer.
---@param x number
---@return integer
function conv.encode_float(x) end

---@param bits integer
---@return number
function conv.decode_float(bits) end

---The 64 bits of a double, as an integer.
---@param x number
---@return integer
function conv.encode_double(x) end

---@param bits integer
---@return number
function conv.decode_double(bits) end

return conv

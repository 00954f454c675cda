---@meta pb.slice
-- Editor annotations of "pb.slice": a cursor over wire bytes, to read messages field by field.

---@class pb.Slice
local Slice = {}

---@class pbslicelib
local slice = {}

---A slice over data (from i to j).
---@param data string|pb.Slice
---@param i? integer
---@param j? integer
---@return pb.Slice
function slice.new(data, i, j) end

---Releases the slice's data.
---@param s pb.Slice
function slice.delete(s) end

---Points the slice at new data.
---@param s pb.Slice
---@param data? string
---@param i? integer
---@param j? integer
---@return pb.Slice
function slice.reset(s, data, i, j) end

---Enters the length-delimited value at the cursor (or at i to j); returns the slice.
---@param s pb.Slice
---@param i? integer
---@param j? integer
---@return pb.Slice
function slice.enter(s, i, j) end

---Leaves n entered levels (default 1); returns the slice and the level now.
---@param s pb.Slice
---@param n? integer
---@return pb.Slice
---@return integer
function slice.leave(s, n) end

---The number of levels entered; with a level, that level's position, start and end.
---@param s pb.Slice
---@param level? integer
---@return integer ...
function slice.level(s, level) end

---Reads values at the cursor by a pack format.
---@param s pb.Slice
---@param fmt string
---@param ... any
---@return any ...
function slice.unpack(s, fmt, ...) end

---The bytes from i to j (counted from the cursor).
---@param s pb.Slice
---@param i? integer
---@param j? integer
---@return string
function slice.result(s, i, j) end

---Hexadecimal text of the bytes from i to j (counted from the cursor).
---@param s pb.Slice
---@param i? integer
---@param j? integer
---@return string
function slice.tohex(s, i, j) end

Slice.delete = slice.delete
Slice.reset = slice.reset
Slice.enter = slice.enter
Slice.leave = slice.leave
Slice.level = slice.level
Slice.unpack = slice.unpack
Slice.result = slice.result
Slice.tohex = slice.tohex

return slice

---@meta pb.buffer
-- Editor annotations of "pb.buffer": a growing byte buffer to write wire data into.

---@class pb.Buffer
local Buffer = {}

---@class pbbufferlib
local buffer = {}

---A new buffer holding the given strings or slices.
---@param ... string|pb.Slice
---@return pb.Buffer
function buffer.new(...) end

---Releases the buffer.
---@param b pb.Buffer
function buffer.delete(b) end

---Empties the buffer and writes the given strings into it.
---@param b pb.Buffer
---@param ... string
---@return pb.Buffer
function buffer.reset(b, ...) end

---Appends values by a pack format.
---@param b pb.Buffer
---@param fmt string
---@param ... any
---@return pb.Buffer
function buffer.pack(b, fmt, ...) end

---The bytes from i to j.
---@param b pb.Buffer
---@param i? integer
---@param j? integer
---@return string
function buffer.result(b, i, j) end

---Hexadecimal text of the bytes from i to j.
---@param b pb.Buffer
---@param i? integer
---@param j? integer
---@return string
function buffer.tohex(b, i, j) end

Buffer.delete = buffer.delete
Buffer.reset = buffer.reset
Buffer.pack = buffer.pack
Buffer.result = buffer.result
Buffer.tohex = buffer.tohex

return buffer

---@meta pb.unsafe
-- Editor annotations of "pb.unsafe": decoding from pointers that touserdata handed out.

---@class pbunsafelib
local unsafe = {}

---A pointer to the bytes of data, kept alive with the last 64 such strings.
---@param data string|pb.Slice|pb.Buffer
---@return lightuserdata
function unsafe.touserdata(data) end

---Decodes a message from a pointer and length that touserdata handed out.
---@param type string
---@param pointer lightuserdata
---@param length integer
---@param table? table
---@return table
function unsafe.decode(type, pointer, length, table) end

---A slice over a pointer and length that touserdata handed out.
---@param pointer lightuserdata
---@param length integer
---@return pb.Slice
function unsafe.slice(pointer, length) end

---"global" or "local": returns true and changes nothing (each Lua state has its own types).
---@param mode string
---@return boolean
function unsafe.use(mode) end

return unsafe

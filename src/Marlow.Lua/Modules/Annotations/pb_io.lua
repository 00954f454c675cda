---@meta pb.io
-- Editor annotations of "pb.io": binary reading and writing of files and the standard streams.

---@class pbiolib
local io = {}

---The bytes of a file, or of standard input without a name.
---@param path? string
---@return string
function io.read(path) end

---Writes strings to standard output.
---@param ... string
---@return boolean
function io.write(...) end

---Writes strings to a file.
---@param path string
---@param ... string
---@return boolean
function io.dump(path, ...) end

return io

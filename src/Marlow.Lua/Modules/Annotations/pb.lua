---@meta pb
-- Editor annotations of the built-in module "pb": Protocol Buffers messages from loaded descriptor sets.

---@class pblib
local pb = {}

---Loads a binary descriptor set (FileDescriptorSet); true and the offset after it, or false and where reading failed.
---@param data string|pb.Slice
---@return boolean ok
---@return integer offset
function pb.load(data) end

---Loads a descriptor set from a file.
---@param path string
---@return boolean ok
---@return integer offset
function pb.loadfile(path) end

---The wire bytes of a message of the type (".pkg.Msg" or "pkg.Msg") from a table.
---@param type string
---@param message table
---@return string
function pb.encode(type, message) end

---A table of the message's fields from its wire bytes (into table when given).
---@param type string
---@param data string|pb.Slice
---@param table? table
---@return table
function pb.decode(type, data, table) end

---Packs values by a format of wire types ("v" varint, "d" 32-bit, "q" 64-bit, "s" bytes, "c" no length...).
---@param fmt string
---@param ... any
---@return string
function pb.pack(fmt, ...) end

---Reads values from wire bytes by a format, from position init.
---@param data string|pb.Slice
---@param fmt string
---@param init? integer
---@return any ...
function pb.unpack(data, fmt, init) end

---Iterates over the loaded message types: name, basename, kind ("message", "enum", "map").
---@return fun(): string?, string?, string?
function pb.types() end

---Name, basename and kind of a loaded type, or nil.
---@param type string
---@return string? name
---@return string? basename
---@return string? kind
function pb.type(type) end

---Iterates over a message type's fields: name, number, type, default, label, packed, one-of name.
---@param type string
---@return fun(): string?, integer?, string?, any, string?, boolean?, string?
function pb.fields(type) end

---One field of a message type by name or number: name, number, type, default, label, packed, one-of name.
---@param type string
---@param field string|integer
---@return string?, integer?, string?, any, string?, boolean?, string?
function pb.field(type, field) end

---The pack format character of a type name ("v", "d", "q", "s", ...).
---@param type string
---@return string
function pb.typefmt(type) end

---An enum value's number from its name, or its name from its number.
---@param type string
---@param value string|integer
---@return string|integer|nil
function pb.enum(type, value) end

---The table of a type's default values (set, or cleared with clear).
---@param type string
---@param table? table
---@param clear? boolean
---@return table
function pb.defaults(type, table, clear) end

---The decode hook of a type (called with each decoded message), set when a function is given.
---@param type string
---@param hook? fun(message: table): any
---@return function?
function pb.hook(type, hook) end

---The encode hook of a type (called with each value before it is encoded), set when a function is given.
---@param type string
---@param hook? fun(value: any): any
---@return function?
function pb.encode_hook(type, hook) end

---Removes a type (or every type, without an argument).
---@param type? string
---@param field? string|integer
function pb.clear(type, field) end

---Sets a codec option: "enum_as_name", "enum_as_value", "int64_as_number", "int64_as_string",
---"use_default_values", "no_default_values", "encode_default_values", "decode_default_array", ...
---@param option string
function pb.option(option) end

---The current type state; replaces it when one is given (nil: a new empty state).
---@param state? userdata
---@return userdata
function pb.state(state) end

---Hexadecimal text of bytes (from i to j).
---@param data string|pb.Slice
---@param i? integer
---@param j? integer
---@return string
function pb.tohex(data, i, j) end

---Bytes of hexadecimal text.
---@param hex string
---@return string
function pb.fromhex(hex) end

return pb

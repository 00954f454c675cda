---@meta rapidjson
-- Editor annotations of the built-in module "rapidjson": JSON encoding, decoding, documents and schemas.

---@class rapidjson.EncodeOptions
---@field pretty? boolean indent by four spaces
---@field sort_keys? boolean sort object keys by bytes
---@field empty_table_as_array? boolean write an empty table as []
---@field max_depth? integer nesting limit (default 128)

---A JSON document that keeps member order and integers apart from doubles.
---@class rapidjson.Document
local Document = {}

---Reads JSON text into the document; true, or false and the error with its offset.
---@param text string
---@return boolean ok
---@return string? message
function Document:parse(text) end

---Reads a JSON file into the document; true, or false and the error.
---@param path string
---@return boolean ok
---@return string? message
function Document:parseFile(path) end

---The document as JSON text.
---@param options? rapidjson.EncodeOptions
---@return string
function Document:stringify(options) end

---Writes the document to a file.
---@param path string
---@param options? rapidjson.EncodeOptions
function Document:save(path, options) end

---The value at a JSON pointer ("/a/0", or "#/a/0"), else default.
---@param pointer string
---@param default? any
---@return any
function Document:get(pointer, default) end

---Sets the value at a JSON pointer, creating what is missing ("-" appends to an array).
---@param pointer string
---@param value any
function Document:set(pointer, value) end

---A compiled JSON schema (draft 4).
---@class rapidjson.SchemaDocument

---Validates documents against a schema.
---@class rapidjson.SchemaValidator
local SchemaValidator = {}

---true, or false and 'invalid "keyword" in docuement at pointer "#/path"'.
---@param document rapidjson.Document
---@return boolean ok
---@return string? message
function SchemaValidator:validate(document) end

---@class rapidjsonlib
local rapidjson = {}

---"rapidjson"
---@type string
rapidjson._NAME = "rapidjson"

---"scm"
---@type string
rapidjson._VERSION = "scm"

---The JSON null value (a light userdata).
---@type lightuserdata
rapidjson.null = nil

---JSON text of a value.
---@param value any
---@param options? rapidjson.EncodeOptions
---@return string
function rapidjson.encode(value, options) end

---The value of JSON text, or nil and the error with its offset.
---@param text string
---@return any value
---@return string? message
function rapidjson.decode(text) end

---The value of a JSON file, or nil and the error.
---@param path string
---@return any value
---@return string? message
function rapidjson.load(path) end

---Writes a value as JSON to a file.
---@param value any
---@param path string
---@param options? rapidjson.EncodeOptions
---@return boolean
function rapidjson.dump(value, path, options) end

---Marks a table (a new one when none is given) to be written as a JSON object.
---@param t? table
---@return table
function rapidjson.object(t) end

---Marks a table (a new one when none is given) to be written as a JSON array.
---@param t? table
---@return table
function rapidjson.array(t) end

---Whether encode would write the value as a JSON object.
---@param value any
---@return boolean
function rapidjson.isobject(value) end

---Whether encode would write the value as a JSON array.
---@param value any
---@return boolean
function rapidjson.isarray(value) end

---A document, empty or from a Lua value.
---@param value? any
---@return rapidjson.Document
function rapidjson.Document(value) end

---A schema from a document, JSON text or a Lua table.
---@param schema rapidjson.Document|string|table
---@return rapidjson.SchemaDocument
function rapidjson.SchemaDocument(schema) end

---A validator for a schema.
---@param schema rapidjson.SchemaDocument
---@return rapidjson.SchemaValidator
function rapidjson.SchemaValidator(schema) end

return rapidjson

-- A minimal class helper: Class(name) makes a table whose New() builds an instance.
local Class = {}

setmetatable(Class, {
  __call = function(_, name)
    local class = { name = name }
    class.__index = class
    function class.New(...)
      local object = setmetatable({}, class)
      if object.ctor then object:ctor(...) end
      return object
    end
    return class
  end,
})

return Class

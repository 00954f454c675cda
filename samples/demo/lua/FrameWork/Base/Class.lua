-- Class('Name') makes a class table; Class.New(...) builds an instance and calls its ctor.
-- Class('Name', Base) inherits Base's methods.
local Class = {}

setmetatable(Class, {
  __call = function(_, name, base)
    local class = { className = name, super = base }
    class.__index = class
    if base then
      setmetatable(class, { __index = base })
    end
    function class.New(...)
      local object = setmetatable({}, class)
      if object.ctor then
        object:ctor(...)
      end
      return object
    end
    return class
  end,
})

return Class

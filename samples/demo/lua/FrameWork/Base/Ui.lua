-- UI panels from templates of the resource bundles, and their widgets found by path and component type.
local Ui = {}

local function objectOf(node)
  if node == nil then
    return nil
  end
  if node.SceneObject then
    return node.SceneObject
  end
  return node
end

-- The scene object at the relative path under root (a scene object or a component), or nil.
function Ui.Find(root, path)
  root = objectOf(root)
  if root == nil or Host.EngineObject.IsAlive(root) == false then
    return nil
  end
  if path == nil or path == '' then
    return root
  end
  local found = root.Transform:Find(path)
  return found and found.SceneObject or nil
end

-- The component of the type wanted (a class table such as Host.Text) on the object at path, or nil.
function Ui.Get(root, path, wanted)
  local go = Ui.Find(root, path)
  if go == nil then
    return nil
  end
  return go:GetComponent(wanted)
end

-- Instantiates a template of a resource bundle under the scene object named parentName.
function Ui.Open(template, bundle, parentName)
  local go = Host.ResouseManager.LoadGameObject(template, bundle)
  if go == nil then
    Host.Log.Error('Ui: no template ' .. template .. ' in ' .. bundle)
    return nil
  end
  local parent = parentName and Host.SceneObject.Find(parentName)
  if parent then
    go.Transform:SetParent(parent.Transform, false)
  end
  return go
end

function Ui.Close(go)
  if go ~= nil and Host.EngineObject.IsAlive(go) then
    Host.EngineObject.Destroy(go)
  end
end

function Ui.SetText(root, path, text)
  local label = Ui.Get(root, path, Host.Text)
  if label then
    label.Value = text
  end
  return label
end

function Ui.SetFill(root, path, amount)
  local image = Ui.Get(root, path, Host.Image)
  if image then
    image.FillAmount = math.max(0, math.min(1, amount))
  end
end

function Ui.SetActive(root, path, active)
  local go = Ui.Find(root, path)
  if go then
    go:SetActive(active)
  end
end

-- Calls fn when the button at path is clicked; returns whether there is one.
function Ui.OnClick(root, path, fn)
  local button = Ui.Get(root, path, Host.Button)
  if button == nil then
    Host.Log.Warning('Ui: no button at ' .. tostring(path))
    return false
  end
  button.OnClick:AddListener(fn)
  return true
end

return Ui

-- The widget gallery of "marlow render-check --scene list|carousel|floating": each scene is built by this script
-- through the script export list, as a game's panel script would build it. The check calls Gallery[scene]() once,
-- then Frame(n) before every frame n (from 1); the event system and the drags come from the check.
Gallery = {}

local WIDTH, HEIGHT = 720, 1280

local canvas

local function rgb(hex, alpha)
  local r, g, b = tonumber(hex:sub(1, 2), 16), tonumber(hex:sub(3, 4), 16), tonumber(hex:sub(5, 6), 16)
  return Host.Color(r / 255, g / 255, b / 255, alpha or 1)
end

-- A UI object under parent, anchored at the parent's centre.
local function child(name, parent, w, h, x, y)
  local go = Host.SceneObject(name)
  local rect = go:AddComponent(Host.RectTransform)
  rect:SetParent(parent, false)
  rect.SizeDelta = Host.Vector2(w, h)
  rect.AnchoredPosition = Host.Vector2(x or 0, y or 0)
  return rect
end

local function topLeft(rect)
  rect.AnchorMin = Host.Vector2(0, 1)
  rect.AnchorMax = Host.Vector2(0, 1)
  rect.Pivot = Host.Vector2(0, 1)
end

local function label(parent, text, size, color, w, h, x, y, anchor)
  local t = child('Label', parent, w, h, x, y).SceneObject:AddComponent(Host.Text)
  t.Value = text
  t.FontSize = size
  t.Color = color
  t.Alignment = anchor or 4
  t.RaycastTarget = false
  return t
end

local function panel(parent, name, w, h, x, y, color, radius)
  local image = child(name, parent, w, h, x, y).SceneObject:AddComponent(Host.RoundedImage)
  image.Color = color
  image.Radius = radius
  return image
end

local function setup(title, subtitle)
  local cam = Host.SceneObject('Main Camera')
  cam.Tag = 'MainCamera'
  local camera = cam:AddComponent(Host.Camera)
  camera.BackgroundColor = rgb('1E2438')
  cam.Transform.Position = Host.Vector3(0, 0, -10)
  canvas = Host.SceneObject('Canvas'):AddComponent(Host.Canvas)
  label(canvas.RectTransform, title, 40, rgb('FFE7A8'), 680, 60, 0, 570)
  label(canvas.RectTransform, subtitle, 22, rgb('B8C2E0'), 680, 70, 0, 510)
end

-- A list of 1 000 items in a 600 x 900 view; eleven or so cells are made and handed from row to row.
function Gallery.list()
  setup('LoopScrollView', '1 000 items, cells made only for what can be seen')
  local view = child('View', canvas.RectTransform, 600, 900, 0, -40)
  view.SceneObject:AddComponent(Host.Image).Color = rgb('141A2C')
  view.SceneObject:AddComponent(Host.RectMask2D)
  local content = child('Content', view, 600, 900, 0, 0)
  topLeft(content)
  local scroll = view.SceneObject:AddComponent(Host.ScrollRect)
  scroll.Content = content
  scroll.Horizontal = false
  local list = content.SceneObject:AddComponent(Host.LoopScrollView)
  list.axis = Host.GridLayoutGroup.Axis.Vertical
  list.CellSize = Host.Vector2(560, 84)
  list.SpacingSize = Host.Vector2(0, 12)
  list.initPos = Host.Vector2(20, -12)
  list.scrollRect = scroll
  local colours = { rgb('5FE08A'), rgb('7EF0FF'), rgb('F6C35A'), rgb('F08A2C'), rgb('C58BFF') }
  local cells = 0
  list.itemForRowAtIndexPath = function(parent, index)
    cells = cells + 1
    local card = panel(parent.Transform, 'Cell' .. cells, 560, 84, 0, 0, rgb('2A3560'), 18)
    topLeft(card.RectTransform)
    local dot = panel(card.RectTransform, 'Dot', 48, 48, -238, 0, colours[1], 24)
    local name = label(card.RectTransform, '', 28, rgb('FFFFFF'), 380, 40, 20, 14, 3)
    local note = label(card.RectTransform, '', 18, rgb('9FB0E0'), 380, 30, 20, -20, 3)
    local item = card.SceneObject:AddComponent(Host.ListItemBase)
    local serial = cells
    local function show(i)
      name.Value = string.format('Item %04d', i + 1)
      note.Value = string.format('index %d, on cell %d', i, serial)
      dot.Color = colours[i % #colours + 1]
    end
    item.OnUpdateDataHandler = function(i, cell) show(i) end
    show(index)
    return item
  end
  list:InitScrollView(1000)
  Gallery.status = label(canvas.RectTransform, '', 22, rgb('B8C2E0'), 680, 40, 0, -540)
  Gallery.listView = list
end

-- Seven cards in a horizontal carousel that snaps to the card nearest the middle and scales the others down.
function Gallery.carousel()
  setup('ScrollViewExtras', 'a carousel: glide, snap back to the nearest card, scale by distance')
  local view = child('Carousel', canvas.RectTransform, 720, 460, 0, 60)
  view.SceneObject:AddComponent(Host.Image).Color = rgb('141A2C')
  local content = child('Content', view, 720, 460, 0, 0)
  topLeft(content)
  local colours = { 'F6C35A', '5FE08A', '7EF0FF', 'F08A2C', 'C58BFF', 'FF6F91', '8FD3FF' }
  for i = 1, #colours do
    local card = panel(content, 'Card' .. i, 280, 400, 0, 0, rgb(colours[i]), 36)
    panel(card.RectTransform, 'Inner', 240, 250, 0, 50, rgb('1E2438', 0.35), 26)
    label(card.RectTransform, tostring(i), 120, rgb('FFFFFF'), 240, 160, 0, 50)
    label(card.RectTransform, 'Stage ' .. i, 36, rgb('1E2438'), 240, 60, 0, -130)
  end
  local scroll = view.SceneObject:AddComponent(Host.ScrollRect)
  scroll.Content = content
  scroll.Vertical = false
  local carousel = view.SceneObject:AddComponent(Host.ScrollViewExtras)
  carousel.gridSpace = 30
  carousel.isSnap = true
  carousel.isScale = true
  local selected = label(canvas.RectTransform, 'selected: card 1', 30, rgb('FFE7A8'), 680, 50, 0, -260)
  carousel.OnSelectGridChanged = function(i) selected.Value = 'selected: card ' .. (i + 1) end
  carousel.OnScrollEndDrag = function(i) selected.Value = 'snapped to card ' .. (i + 1) end
  carousel:Init()
end

-- Damage numbers, marks and messages over a row of slimes, shown a few frames apart so they rise and fade.
local floating = {}

function Gallery.floating()
  setup('FloatingTextManager', 'damage in three styles, "k" from 1000, marks, messages')
  local field = child('Field', canvas.RectTransform, 720, 900, 0, -80)
  field.SceneObject:AddComponent(Host.Image).Color = rgb('23304F')
  local ground = panel(field, 'Ground', 720, 260, 0, -320, rgb('2B1A46'), 0)
  ground.RaycastTarget = false
  floating.slimes = {}
  local spots = { { -230, -120 }, { 0, -60 }, { 230, -140 }, { -120, 180 }, { 150, 220 } }
  for i, spot in ipairs(spots) do
    local slime = panel(field, 'Slime' .. i, 120, 90, spot[1], spot[2], rgb(i % 2 == 0 and '5FE08A' or '7EF0FF'), 45)
    panel(slime.RectTransform, 'EyeL', 16, 16, -22, 10, rgb('1E2438'), 8)
    panel(slime.RectTransform, 'EyeR', 16, 16, 22, 10, rgb('1E2438'), 8)
    floating.slimes[i] = slime
  end
  local layer = child('Texts', canvas.RectTransform, WIDTH, HEIGHT, 0, 0)
  local template = Host.ResouseManager.LoadGameObject('Prefab/FloatingText')
  template:SetActive(false)
  local manager = Host.SceneObject('FloatingTexts'):AddComponent(Host.FloatingTextManager)
  manager.FloatingText = template
  manager.UITransform = layer
  floating.manager = manager
end

-- Where a text shows above slime i: its world position (the canvas is an overlay: screen pixels).
local function above(i, dy)
  local p = floating.slimes[i].Transform.Position
  return Host.Vector2(p.x, p.y + 70 + (dy or 0))
end

local shows = {
  [1] = function(m) m:ShowHurt(999, 0, Host.Vector2(0, 0), above(1)) end,
  [3] = function(m) m:ShowHurt(1999, 2, Host.Vector2(0, 0), above(2)) end,
  [5] = function(m) m:ShowMiss(above(3)) end,
  [7] = function(m) m:ShowHurt(1000, 1, Host.Vector2(0, 0), above(4)) end,
  [9] = function(m) m:SetPlayerNum('+250', Host.Vector2(0, 0), above(5)) end,
  [11] = function(m) m:ShowHurt(42, 0, Host.Vector2(0, 0), above(1, 90)) end,
  [13] = function(m) m:ShowRevive(above(3, 90)) end,
  [15] = function(m) m:ShowText('Combo x3', Host.Vector2(0, 0), Host.Color(1, 0.92, 0.02, 1), above(2, 110), 30) end,
}

function Frame(n)
  if floating.manager ~= nil and shows[n] ~= nil then
    shows[n](floating.manager)
  end
  if Gallery.listView ~= nil then
    local shown, cells = 0, Gallery.listView:GetItemList()
    for k = 1, cells.Count do
      if cells[k].DRect ~= nil then shown = shown + 1 end
    end
    Gallery.status.Value = string.format('%d cells made, %d showing', cells.Count, shown)
  end
end

-- The lobby's carousel of the game modules (ScrollViewExtras over a horizontal scroll view): after a swipe the
-- cards glide, then snap back so the nearest card sits in the middle; cards shrink with their distance from the
-- middle. The card that settles in the middle is the one the list below scrolls to.
local ModuleCarousel = Class('ModuleCarousel')

local ICONS = { [2] = 'icon_arena', [3] = 'icon_map' }

-- view: the carousel's scroll view object; onSettled(id) when a card settles in the middle.
function ModuleCarousel:ctor(panel, view, modules, onSettled)
  self.modules = modules
  local content = Ui.Find(view, 'Cards')
  for i, id in ipairs(modules) do
    local card = Ui.Open('UI/ModuleCard', panel.bundle, nil)
    card.Transform:SetParent(content.Transform, false)
    card.Name = 'Card' .. id
    Ui.SetText(card, 'Name', Lang.Both('module_' .. id, '\n'))
    Ui.SetText(card, 'Note', Lang.Both('card_note_' .. id, ' · '))
    local icon = Host.ResouseManager.LoadSpriteForBundle('UI/' .. (ICONS[id] or ICONS[2]), panel.bundle)
    if icon then
      Ui.Get(card, 'Icon', Host.Image).Sprite = icon
    end
  end
  self.extras = view:GetComponent(Host.ScrollViewExtras)
  self.extras.OnSelectGridChanged = function(i)
    Host.Log.Info('Lobby: carousel card ' .. (i + 1) .. ' is nearest the middle')
  end
  self.extras.OnScrollEndDrag = function(i)
    local id = self.modules[i + 1]
    Host.Log.Info('Lobby: the carousel snapped to card ' .. (i + 1) .. ' (module ' .. tostring(id) .. ')')
    if id and onSettled then
      onSettled(id)
    end
  end
  self.extras:Init()
end

return ModuleCarousel

-- The arena's heads-up display (a Lua component on the scene's canvas): score, combo, hint and the way back,
-- and the floating numbers over the slimes (FloatingTextManager with the arena's own text template): white for
-- a normal hit, yellow with its mark for a critical one, red for the final critical, and the miss mark.
local ArenaHud = Class('ArenaHud')

local KINDS = { [0] = 'normal', [1] = 'critical', [2] = 'final critical' }

function ArenaHud:Start()
  Ui.SetText(self.gameObject, 'Hint', Lang.Both('arena_hint', '\n'))
  Ui.SetText(self.gameObject, 'Back/Label', Lang.Both('back', '\n'))
  -- A press on the button must not also count as a tap on the ground under it (the UI hears it first).
  Host.UIEventListener.Get(Ui.Find(self.gameObject, 'Back')).onDown = function()
    self.pressedAt = Frame.count
  end
  Ui.OnClick(self.gameObject, 'Back', function()
    if Arena then
      Arena:Back()
    end
  end)
  self:StartTexts()
  if Arena then
    Arena.hud = self
    self:Show(Arena.score)
  end
  Host.Log.Info('Arena: scene ready')
  if Arena then
    Arena:SceneReady()
  end
end

-- The manager copies the template (kept hidden) for every number, under the canvas's Texts layer.
function ArenaHud:StartTexts()
  local template = Host.ResouseManager.LoadGameObject('Prefabs/FloatingText', 'arena_prefabs.asset3d')
  if template == nil then
    Host.Log.Error('Arena: no floating text template')
    return
  end
  template:SetActive(false)
  template.Transform:SetParent(self.transform, false)
  local texts = Ui.Find(self.gameObject, 'Texts')
  self.texts = texts:AddComponent(Host.FloatingTextManager)
  self.texts.FloatingText = template
  self.texts.UITransform = texts.Transform
end

-- The screen point just above a world position (the canvas is an overlay: its units are screen pixels).
local function above(world)
  local camera = Host.Camera.Main
  local point = camera:WorldToScreenPoint(Host.Vector3(world.x, world.y + 0.7, 0))
  return Host.Vector2(point.x, point.y)
end

-- The text object the manager has just shown: the one whose display timer started this frame.
function ArenaHud:JustShown()
  local layer = self.texts.UITransform
  for i = layer.ChildCount - 1, 0, -1 do
    local child = layer:GetChild(i).SceneObject
    local text = child.ActiveSelf and child:GetComponent(Host.FloatingText)
    if text and text.begin and text.currentTime == 0 then
      return text
    end
  end
  return nil
end

local function visible(part)
  return part ~= nil and part.SceneObject.ActiveSelf
end

-- What a shown text object reads, from its parts: the number in its colour and the mark beside it.
local function reading(text)
  local number = (text.white.Enabled and text.white.Value ~= '' and 'white ' .. text.white.Value)
    or (text.yellow.Enabled and text.yellow.Value ~= '' and 'yellow ' .. text.yellow.Value)
    or (text.red.Enabled and text.red.Value ~= '' and 'red ' .. text.red.Value)
    or 'no number'
  local mark = (visible(text.crit2) and 'the final-critical mark') or (visible(text.crit1) and 'the critical mark')
    or (visible(text.miss) and 'the miss mark') or 'no mark'
  return number .. ', ' .. mark
end

function ArenaHud:ShowHurt(points, crit, world)
  if self.texts == nil then
    return
  end
  self.texts:ShowHurt(points, crit, Host.Vector2(0, 0), above(world))
  local shown = self:JustShown()
  Host.Log.Info('Arena: floating number ' .. points .. ' (' .. (KINDS[crit] or '?') .. ') shows ' .. (shown and reading(shown) or 'nothing'))
end

function ArenaHud:ShowMiss(screen)
  if self.texts == nil then
    return
  end
  self.texts:ShowMiss(screen)
  local shown = self:JustShown()
  Host.Log.Info('Arena: floating miss shows ' .. (shown and reading(shown) or 'nothing'))
end

-- Whether a pointer went down on the display's button this frame.
function ArenaHud:Pressed()
  return self.pressedAt == Frame.count
end

function ArenaHud:Show(score)
  local text = Lang.Both('score', '  ', score.points)
  if score.combo > 1 then
    text = text .. '   x' .. score.combo
  end
  local label = Ui.SetText(self.gameObject, 'Score', text)
  -- What the display now shows, read back from its text.
  Host.Log.Info('Arena: the score reads "' .. (label and label.Value or '?') .. '"')
end

function ArenaHud:OnDestroy()
  if Arena and Arena.hud == self then
    Arena.hud = nil
  end
end

return ArenaHud

-- The arena's heads-up display (a Lua component on the scene's canvas): score, combo, hint and the way back.
local ArenaHud = Class('ArenaHud')

function ArenaHud:Start()
  Ui.SetText(self.gameObject, 'Hint', Lang.Both('arena_hint', '\n'))
  Ui.SetText(self.gameObject, 'Back/Label', Lang.Both('back', '\n'))
  Ui.OnClick(self.gameObject, 'Back', function()
    if Arena then
      Arena:Back()
    end
  end)
  if Arena then
    Arena.hud = self
    self:Show(Arena.score)
  end
  Host.Log.Info('Arena: scene ready')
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

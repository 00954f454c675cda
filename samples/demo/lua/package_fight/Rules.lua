-- Points and combos: a hit within the combo window raises the multiplier, up to five; a miss ends the combo.
-- The third and fourth hits of a combo are critical, the fifth (the multiplier at its cap) final critical.
local Rules = { comboWindow = 1.5, maxCombo = 5 }

Rules.NORMAL, Rules.CRITICAL, Rules.FINAL_CRITICAL = 0, 1, 2

function Rules.NewScore()
  return { points = 0, combo = 0, lastHit = -100 }
end

-- Adds a hit at time now worth base points; returns the points it gave and how critical it was.
function Rules.Hit(score, base, now)
  if now - score.lastHit <= Rules.comboWindow then
    score.combo = math.min(score.combo + 1, Rules.maxCombo)
  else
    score.combo = 1
  end
  score.lastHit = now
  local gained = base * score.combo
  score.points = score.points + gained
  local crit = Rules.NORMAL
  if score.combo >= Rules.maxCombo then
    crit = Rules.FINAL_CRITICAL
  elseif score.combo >= 3 then
    crit = Rules.CRITICAL
  end
  return gained, crit
end

function Rules.Miss(score)
  score.combo = 0
  score.lastHit = -100
end

return Rules

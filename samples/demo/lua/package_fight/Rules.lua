-- Points and combos: a hit within the combo window raises the multiplier, up to five.
local Rules = { comboWindow = 1.5, maxCombo = 5 }

function Rules.NewScore()
  return { points = 0, combo = 0, lastHit = -100 }
end

-- Adds a hit at time now worth base points; returns the points it gave.
function Rules.Hit(score, base, now)
  if now - score.lastHit <= Rules.comboWindow then
    score.combo = math.min(score.combo + 1, Rules.maxCombo)
  else
    score.combo = 1
  end
  score.lastHit = now
  local gained = base * score.combo
  score.points = score.points + gained
  return gained
end

return Rules

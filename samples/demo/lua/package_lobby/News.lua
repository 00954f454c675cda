-- The lobby's news: 10 000 entries made up on demand from their index (nothing is stored), so the list can be
-- as long as it likes; each entry is its headline in Chinese and English and a date counting back from today.
local News = { count = 10000 }

local SUBJECTS = {
  { '史莱姆', 'slimes' }, { '国王', 'the king' }, { '侦察兵', 'the scout' }, { '草原', 'the meadow' }, { '英雄', 'the hero' },
}
local EVENTS = {
  { '周末双倍积分', 'double points this weekend' }, { '新地图上线', 'a new map is out' },
  { '排行榜更新', 'the leaderboard moved' }, { '限时挑战', 'a timed challenge' }, { '版本说明', 'release notes' },
  { '社区活动', 'a community event' }, { '维护完成', 'maintenance is over' },
}

-- The entry at index i (0 for the newest): its number, headline and date.
function News.Entry(i)
  local subject = SUBJECTS[i % #SUBJECTS + 1]
  local event = EVENTS[(i * 3 + i // #SUBJECTS) % #EVENTS + 1]
  local day = os.date('!%Y-%m-%d', 1767225600 - i * 3600 * 6)
  return {
    number = '#' .. i,
    headline = subject[1] .. '：' .. event[1] .. ' · ' .. subject[2] .. ': ' .. event[2],
    date = day,
  }
end

return News

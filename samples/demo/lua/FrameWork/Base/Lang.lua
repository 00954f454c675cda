-- The game's texts, Chinese first and English after, shown together.
local Lang = {
  texts = {
    lobby_title = { '游戏大厅', 'Game Lobby' },
    connecting = { '正在连接服务器…', 'Connecting to the game server…' },
    connect_failed = { '连接失败，3 秒后重试', 'Cannot connect, retrying in 3 s' },
    login_ok = { '登录成功', 'Signed in' },
    welcome = { '欢迎', 'Welcome' },
    online = { '已连接服务器', 'Connected to the game server' },
    best = { '最高分 {0}', 'Best score {0}' },
    state_ready = { '已就绪', 'Ready' },
    state_download = { '需下载 {0}', 'Download {0}' },
    state_downloading = { '下载中 {0}%', 'Downloading {0}%' },
    enter = { '进入', 'Enter' },
    download = { '下载', 'Download' },
    back = { '返回大厅', 'Back to lobby' },
    score = { '得分 {0}', 'Score {0}' },
    gesture_hint = { '按住鼠标左右键，依次划：上 下 上 下，打开构建信息', 'Hold both mouse buttons and stroke Up, Down, Up, Down for the build panel' },
    list_title = { '游戏与新闻', 'Games and news' },
    card_note_2 = { '点击得分', 'tap to score' },
    card_note_3 = { '拼接地图', 'a tiled map' },
    chat_empty = { '聊天：还没有消息', 'Chat: no messages yet' },
    chat_hello = { '大家好！', 'Hello, everyone!' },
    chat_ready = { '准备好了', 'Ready to play' },
    chat_gg = { '打得好', 'Good game' },
    arena_hint = { '点击史莱姆得分', 'Tap the slimes to score' },
    module_2 = { '史莱姆竞技场', 'Slime Arena' },
    module_3 = { '草原地图', 'Meadow Map' },
    map_status = { '侦察兵在地图上巡逻，碰到边界就掉头', 'The scout patrols the map and turns at its edges' },
    map_grid_on = { '网格已显示：绿色是场景，黄色是格子', 'Grid shown: the scene in green, its cells in yellow' },
    map_hint = { '按 G 显示网格', 'Press G for the grid' },
    map_photo_saved = { '照片已保存，选一个滤镜', 'Photo saved: pick a filter' },
    map_photo_filtered = { '滤镜：{0}', 'Filter: {1}' },
    map_progress = { '已下载 {0}% ({1} MB)', 'Downloaded {0}% ({1} MB)' },
    map_fetched = { '世界数据已下载', 'World data fetched' },
    map_fetch_failed = { '下载失败', 'Download failed' },
  },
}

local function format(text, ...)
  local args = { ... }
  return (text:gsub('{(%d)}', function(i) return tostring(args[tonumber(i) + 1] or '') end))
end

-- "中文 English" in one line, or both parts on their own lines with Lang.Both(key, '\n').
function Lang.Both(key, separator, ...)
  local pair = Lang.texts[key]
  if not pair then
    return key
  end
  return format(pair[1], ...) .. (separator or '  ') .. format(pair[2], ...)
end

function Lang.Zh(key, ...)
  local pair = Lang.texts[key]
  return pair and format(pair[1], ...) or key
end

function Lang.En(key, ...)
  local pair = Lang.texts[key]
  return pair and format(pair[2], ...) or key
end

return Lang

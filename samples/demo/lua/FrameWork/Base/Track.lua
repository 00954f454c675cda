-- Analytics events of the game: a name and a table of parameters (texts, whole numbers, decimals, nested
-- tables) handed to every analytics vendor (ADSDK.SendEvent). Every event also carries the player's id.
local Track = {}

function Track.Send(name, parameters)
  local params = parameters or {}
  params.player = MyData and MyData.id or 'unknown'
  local ok, err = pcall(Host.ADSDK.SendEvent, name, params)
  if not ok then
    Host.Log.Warning('Track: event ' .. name .. ' not sent: ' .. tostring(err))
    return false
  end
  Host.Log.Info('Track: event ' .. name .. ' sent')
  return true
end

return Track

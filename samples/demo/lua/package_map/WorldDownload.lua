-- A large file fetched with the segmented loader (HttpLoadFile): the file is split into byte ranges that
-- worker threads download at once into part files, which are then merged. The loader reports each finished
-- part and the whole on the main thread; the progress in between is read from the part files' sizes.
local WorldDownload = Class('WorldDownload')

local TASKS = 4

-- url: the file; target: where it goes; onProgress(fraction, bytes, total), onDone(ok, message).
function WorldDownload:ctor(url, target, onProgress, onDone)
  self.url, self.target = url, target
  self.onProgress, self.onDone = onProgress, onDone
  self.parts = 0
end

function WorldDownload:Start()
  local loader = Host.HttpLoadFile(self.url, TASKS, self.target)
  self.loader = loader
  loader.SubFinished:Add(function(_, e)
    self.parts = self.parts + 1
    Host.Log.Info('Map: world data part ' .. e.TaskIndex .. ' finished (' .. self.parts .. '/' .. e.TaskCount .. ')')
  end)
  loader.Error:Add(function(_, e)
    self:Finish(false, e.ErrMsg)
  end)
  -- The probe for the file's size runs here, before the parts start on their threads.
  if not loader:DownLoad() then
    self:Finish(false, 'the download did not start')
    return false
  end
  Host.Log.Info('Map: fetching the world data, ' .. loader.FileSize .. ' bytes in ' .. TASKS .. ' parts')
  self.ticker = Timer.Every(function() return self:Poll() end)
  return true
end

-- Each frame: the bytes on disk so far; done once the parts are merged into the target.
function WorldDownload:Poll()
  local loader = self.loader
  if loader == nil then
    return false
  end
  local total = loader.FileSize
  -- Done once the parts are merged and each part's finish has been told here (those come through the main
  -- thread's queue, the merge flag straight from the worker); half a second after the merge at the latest.
  if loader.IsMerged then
    self.mergedFrames = (self.mergedFrames or 0) + 1
  end
  if loader.IsMerged and (self.parts == TASKS or self.mergedFrames > 30) then
    self.onProgress(1, total, total)
    self:Finish(true, Host.FileUtil.GetFileSize(self.target) .. ' bytes in ' .. self.target)
    return false
  end
  local bytes = 0
  local done = loader.IsFinishList
  local sizes = loader.TaskSizeList
  for i = 1, TASKS do
    if done[i] then
      bytes = bytes + sizes[i] + 1
    else
      bytes = bytes + math.max(0, Host.FileUtil.GetFileSize(Host.HttpLoadFile.PartFileName(self.target, i - 1)))
    end
  end
  -- Every byte on disk is not yet the file: 100 % waits for the merge.
  self.onProgress(total > 0 and math.min(bytes / total, 0.99) or 0, bytes, total)
  return true
end

function WorldDownload:Finish(ok, message)
  if self.finished then
    return
  end
  self.finished = true
  if self.ticker then
    Timer.Cancel(self.ticker)
    self.ticker = nil
  end
  self.onDone(ok, message)
end

-- Leaving the map: stop following the download (its threads finish on their own).
function WorldDownload:Stop()
  self.finished = true
  if self.ticker then
    Timer.Cancel(self.ticker)
    self.ticker = nil
  end
end

return WorldDownload

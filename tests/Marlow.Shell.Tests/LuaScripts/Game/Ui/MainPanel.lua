-- A component module: a class table with New().
local Class = require('FrameWork.Base.Class')
local MainPanel = Class('MainPanel')

function MainPanel:ctor()
  self.title = '主界面'
end

return MainPanel

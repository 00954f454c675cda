-- The map's photo: the screenshot button saves the screen as a JPEG (TextureUtility.SaveScreenShotAsync, written
-- once the frame is drawn, at half the screen's size), and the filter row below it turns that photo sepia, grey
-- or pixelated (each filter makes a new texture from the photo and leaves the photo itself alone). The preview
-- shows the photo, then the last filter's picture, which is saved beside it.
local MapPhoto = Class('MapPhoto')

local FILTERS = {
  Sepia = { name = 'sepia', zh = '怀旧', en = 'sepia', apply = function(t) return Host.TextureUtility.SetSepia(t) end },
  Grayscale = { name = 'grayscale', zh = '黑白', en = 'grayscale', apply = function(t) return Host.TextureUtility.SetGrayscale(t) end },
  Pixelate = { name = 'pixelate', zh = '像素', en = 'pixelated', apply = function(t) return Host.TextureUtility.SetPixelate(t, 8) end },
}
local ORDER = { 'Sepia', 'Grayscale', 'Pixelate' }

-- panel: the HUD's bottom panel (buttons Shot, Sepia, Grayscale, Pixelate); preview: the Photo frame.
function MapPhoto:ctor(panel, preview, onShown)
  self.panel, self.preview, self.onShown = panel, preview, onShown
  self.folder = Host.AppConfig.DataPath .. 'map/photos/'
  self.path = self.folder .. 'photo.jpg'
  Ui.OnClick(panel, 'Shot', function() self:Shoot() end)
  for _, key in ipairs(ORDER) do
    Ui.OnClick(panel, key, function() self:Filter(key) end)
  end
  self:EnableFilters(false)
end

function MapPhoto:EnableFilters(on)
  for _, key in ipairs(ORDER) do
    local button = Ui.Get(self.panel, key, Host.Button)
    if button then
      button.Interactable = on
    end
  end
end

-- The screenshot is written at the end of a frame: the frame after next has it for certain.
function MapPhoto:Shoot()
  if self.waiting then
    return
  end
  if not Host.FileUtil.CreateDirectory(self.folder) then
    Host.Log.Warning('Map: no folder for photos at ' .. self.folder)
    return
  end
  local size = Host.Vector2(Host.Screen.Width // 2, Host.Screen.Height // 2)
  Host.TextureUtility.SaveScreenShotAsync(self.path, size)
  local shotFrame = Frame.count
  self.waiting = Timer.Every(function()
    if Frame.count < shotFrame + 2 then
      return true
    end
    self.waiting = nil
    self:Taken()
    return false
  end)
end

function MapPhoto:Taken()
  local photo = Host.TextureUtility.LoadTexture(self.path)
  if photo == nil then
    Host.Log.Warning('Map: the photo was not saved to ' .. self.path)
    return
  end
  self.photo = photo
  self:Show(photo)
  self:EnableFilters(true)
  Host.Log.Info(string.format('Map: photo saved to %s (%dx%d, %d bytes)', self.path, photo.Width, photo.Height,
    Host.FileUtil.GetFileSize(self.path)))
  self.onShown(Lang.Both('map_photo_saved', '\n'))
end

function MapPhoto:Filter(key)
  local filter = FILTERS[key]
  if self.photo == nil or filter == nil then
    return
  end
  local picture = filter.apply(self.photo)
  local name = 'photo_' .. filter.name .. '.jpg'
  Host.TextureUtility.TextureSave(self.folder, name, picture)
  self:Show(picture)
  Host.Log.Info('Map: photo filter ' .. filter.name .. ' applied, saved to ' .. self.folder .. name)
  self.onShown(Lang.Both('map_photo_filtered', '\n', filter.zh, filter.en))
end

-- Shows a texture in the preview (textures are plain objects: the one shown before goes with its last reference).
function MapPhoto:Show(texture)
  local image = Ui.Get(self.preview, 'Picture', Host.Image)
  if image == nil then
    return
  end
  image.Sprite = Host.Sprite.Create(texture, Host.Rect(0, 0, texture.Width, texture.Height), Host.Vector2(0.5, 0.5))
  self.preview:SetActive(true)
end

function MapPhoto:Close()
  if self.waiting then
    Timer.Cancel(self.waiting)
    self.waiting = nil
  end
  self.photo = nil
end

return MapPhoto

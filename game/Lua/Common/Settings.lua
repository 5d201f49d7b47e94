-- The player's settings: music volume, sound effects and the window size, kept in the stored preferences. The music
-- and effects switches are the sound manager's own two preferences ("KVTRM_BackSound", "KVTRM_SoundEffect"); the
-- volume is the game's, and a volume of 0 switches the music off.
local Preferences = Velmor.Preferences
local SoundManager = VelmorFramework.SoundManager
local LuaHelper = VelmorFramework.LuaHelper

local Settings = {
  VOLUME_KEY = "LanternHarbour.MusicVolume",
  MUSIC = "Audio/Music/Title.ogg",
  -- Window sizes offered, as {width, height, caption}.
  sizes = {
    { 1280, 720, "1280 × 720" },
    { 1600, 900, "1600 × 900" },
    { 1920, 1080, "1920 × 1080" },
  },
}

local function musicSource()
  local root = Velmor.SceneObject.Find("GameManager")
  return root and root:GetComponent(typeof(Velmor.AudioSource))
end

-- 0 to 10; 0 when the music is switched off.
function Settings.MusicVolume()
  if Preferences.GetInt(SoundManager.BackSoundKey, 1) ~= 1 then return 0 end
  return math.tointeger(Preferences.GetInt(Settings.VOLUME_KEY, 8))
end

function Settings.SetMusicVolume(volume)
  volume = math.max(0, math.min(10, math.tointeger(volume) or 0))
  local wasOn = Preferences.GetInt(SoundManager.BackSoundKey, 1) == 1
  Preferences.SetInt(SoundManager.BackSoundKey, volume > 0 and 1 or 0)
  if volume > 0 then Preferences.SetInt(Settings.VOLUME_KEY, volume) end
  Settings.Apply()
  local sound = LuaHelper.GetSoundManager()
  if sound ~= nil and wasOn ~= (volume > 0) then sound:PlayBacksound(Settings.MUSIC, volume > 0) end
end

function Settings.SoundEffects()
  return Preferences.GetInt(SoundManager.SoundEffectKey, 1) == 1
end

function Settings.SetSoundEffects(on)
  Preferences.SetInt(SoundManager.SoundEffectKey, on and 1 or 0)
end

-- The index (0 first) of the offered size nearest to the screen's.
function Settings.WindowSizeIndex()
  local best, bestDistance = 0, math.huge
  for i, size in ipairs(Settings.sizes) do
    local d = math.abs(size[1] - Velmor.Screen.Width) + math.abs(size[2] - Velmor.Screen.Height)
    if d < bestDistance then best, bestDistance = i - 1, d end
  end
  return best
end

function Settings.SetWindowSize(index)
  local size = Settings.sizes[index + 1]
  if size ~= nil then Velmor.Screen.SetResolution(size[1], size[2], false) end
end

-- Puts the stored volume on the music source (at start-up and after a change).
function Settings.Apply()
  local source = musicSource()
  if source ~= nil then source.Volume = math.max(Settings.MusicVolume(), 0) / 10 end
end

return Settings

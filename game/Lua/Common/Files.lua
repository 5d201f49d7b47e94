-- Small file helpers over Lua's io library, for the game's own files in the persistent folder.
local Files = {}

local function persistent()
  return Velmor.Application.PersistentDataPath
end

-- A path under the persistent folder ("/" separators work on every desktop system).
function Files.Persistent(...)
  local path = persistent()
  for _, part in ipairs({ ... }) do path = path .. "/" .. part end
  return path
end

-- The whole file as a string, or nil and the reason.
function Files.Read(path)
  local f, err = io.open(path, "rb")
  if f == nil then return nil, err end
  local text = f:read("a")
  f:close()
  return text
end

-- Writes through a file beside it and moves it in, so a crash never leaves half a file.
function Files.Write(path, text)
  local temp = path .. ".tmp"
  local f, err = io.open(temp, "wb")
  if f == nil then return false, err end
  local ok, werr = f:write(text)
  f:close()
  if not ok then os.remove(temp); return false, werr end
  os.remove(path)
  local moved, merr = os.rename(temp, path)
  if not moved then return false, merr end
  return true
end

-- Size in bytes, or nil when there is no such file.
function Files.Size(path)
  local f = io.open(path, "rb")
  if f == nil then return nil end
  local size = f:seek("end")
  f:close()
  return size
end

return Files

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

-- Replaces the whole file in one step: it is always the old or the new text, even when the game is killed during
-- the write or the disk is full. True, or false and the reason (the old file is then as it was).
function Files.Write(path, text)
  return VelmorFramework.AtomicFile.Write(path, text)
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

-- The update check: asks the dev server for the content version, downloads the content pack (resuming a
-- partial download), checks its digest and its signed list, extracts it into the persistent folder and reads
-- its notices.
local cjson = require "cjson.safe"
local Widgets = require "UI.Widgets"
local Backdrop = require "UI.Backdrop"
local Palette = require "Common.Palette"
local Files = require "Common.Files"
local DevServer = require "Common.DevServer"
local Autoplay = require "Common.Autoplay"
local LuaHelper = VelmorFramework.LuaHelper
local Codec = VelmorFramework.CodecUtil
local FileUtils = VelmorFramework.FileUtils
local ZipUtil = VelmorFramework.ZipUtil
local ContentIntegrity = VelmorFramework.ContentIntegrity
local Log = VelmorFramework.Log.Instance

local UpdateScreen = { root = nil, session = 0 }

local VERSION_URL = "/files/content/version.json"
local CONTENT_DIR = "Content"            -- where packs are extracted, under the persistent folder
local DOWNLOAD_DIR = "Downloads"
local INSTALLED_FILE = "content-version.json"

local game = nil
local ui = {}
local transfer = nil                     -- the running download or extraction, closed when the screen goes

local function log(text) Log:info("Lantern Harbour: " .. text) end

local function percent(fraction) return string.format("%d%%", math.floor(fraction * 100 + 0.5)) end

local function setStatus(text, color)
  ui.status.Value = text
  ui.status.Color = color or Palette.paper
end

local function showButtons(retry, skip)
  ui.retry.object:SetActive(retry)
  ui.skip.object:SetActive(skip)
end

-- Reads what the game shows from the installed content; nil fields when a file is missing.
local function readContent(version)
  local dir = Files.Persistent(CONTENT_DIR)
  return {
    version = version,
    notice = Files.Read(dir .. "/notice.txt"),
    tides = Files.Read(dir .. "/Notices/tides.txt"),
    weather = Files.Read(dir .. "/Notices/weather.txt"),
    news = Files.Read(dir .. "/Notices/news.txt"),
    parcels = Files.Read(dir .. "/Parcels/parcels.tsv"),
  }
end

local function installedVersion()
  local info = cjson.decode(Files.Read(Files.Persistent(INSTALLED_FILE)) or "")
  if type(info) == "table" and type(info.version) == "string" then return info.version end
  return nil
end

local function continueToLogin(content)
  game.content = content
  local session = UpdateScreen.session
  coroutine.start(function()
    coroutine.wait(0.8)   -- long enough to see the full bars
    if session == UpdateScreen.session then game.ShowScreen("Screens.LoginScreen") end
  end)
end

local function fail(text, canSkip)
  Log:warn("Lantern Harbour: update failed: " .. text)
  setStatus(text, Palette.error)
  showButtons(true, canSkip ~= false)
  transfer = nil
  Autoplay.After("Update", 0.5, function()
    if ui.skip.object.ActiveSelf then ui.skip.onClick() end
  end)
end

local function extract(info, zipPath)
  local dir = Files.Persistent(CONTENT_DIR)
  -- The old version's files go first, so nothing of it outlives the new pack.
  FileUtils.RemoveDirectory(dir, true)
  setStatus("解压内容包 Extracting the content pack…")
  local session = UpdateScreen.session
  local task
  task = ZipUtil.UnCompress(zipPath, dir, function()
    if session ~= UpdateScreen.session then return end
    ui.extractBar.Set(task.Progress)
    ui.extractText.Value = "解压 Extract  " .. percent(task.Progress)
    if task.Status == 1 then
      transfer = nil
      log("content pack " .. info.version .. " extracted, " .. task.TotalFileNum .. " entries into " .. dir)
      local saved, err = Files.Write(Files.Persistent(INSTALLED_FILE), cjson.encode({ version = info.version }))
      if not saved then
        fail("无法记录内容版本 Cannot record the content version: " .. err)
        return
      end
      os.remove(zipPath)
      local content = readContent(info.version)
      if content.notice == nil then
        fail("内容包缺少告示 The content pack has no notice.txt")
        return
      end
      setStatus("内容已更新 Content updated to " .. info.version, Palette.ok)
      continueToLogin(content)
    elseif task.Status == -1 then
      fail("解压失败 Extraction failed: " .. tostring(task.Error))
    end
  end)
  transfer = task
end

-- A pack whose size or digest differs is not what the server announced: it is deleted, so a retry fetches it again.
local function verify(info, zipPath)
  local size = Files.Size(zipPath)
  if size ~= info.size then return false, "size " .. tostring(size) .. " instead of " .. info.size end
  local ok, digest = pcall(Codec.md5file, zipPath)
  if not ok then return false, tostring(digest) end
  if digest ~= info.md5 then return false, "digest differs" end
  return true
end

-- The digest comes from the same server as the pack; the signed list proves the pack is what the packer made.
-- It is fetched after the download and checked with the client's content keys before anything is extracted.
local function checkSignature(info, zipPath)
  local listName = info.pack:gsub("%.zip$", ".list")
  local listPath = Files.Persistent(DOWNLOAD_DIR, listName)
  local url = DevServer.HttpBase() .. "/files/content/" .. listName
  setStatus("核对签名 Checking the pack's signature…")
  local session = UpdateScreen.session
  local request = LuaHelper.GetNetManager():CreateHTTPRequest(url, "GET", function(response)
    if session ~= UpdateScreen.session then return end
    if response.StatusCode ~= 200 then
      os.remove(zipPath)   -- unchecked, it cannot be installed; a retry fetches both again
      fail("无法取得签名清单 Cannot fetch the pack's signed list " .. url .. " (" .. tostring(response.Error)
        .. (response.StatusCode > 0 and (", HTTP " .. response.StatusCode) or "") .. ")")
      return
    end
    local saved, why = Files.Write(listPath, response:GetResponseText() or "")
    if not saved then
      fail("无法保存签名清单 Cannot save the pack's signed list: " .. tostring(why))
      return
    end
    local refused = ContentIntegrity.CheckDownload(listPath, info.pack, zipPath)
    os.remove(listPath)
    if refused ~= nil then
      os.remove(zipPath)
      fail("内容包未通过签名核对 The content pack failed its signature check: " .. refused)
      return
    end
    log("content pack " .. info.version .. " matches its signed list")
    extract(info, zipPath)
  end, DevServer.timeoutMs)
  request:Start()
end

local function download(info)
  FileUtils.CreateDirectory(Files.Persistent(DOWNLOAD_DIR))
  local zipPath = Files.Persistent(DOWNLOAD_DIR, "content-" .. info.version .. ".zip")
  local url = DevServer.HttpBase() .. "/files/content/" .. info.pack
  local have = Files.Size(zipPath) or 0
  if have > 0 and have < info.size then
    log("downloading content pack " .. info.version .. " from " .. url .. ", resuming at " .. have .. " of " .. info.size .. " bytes")
  else
    log("downloading content pack " .. info.version .. " from " .. url .. ", " .. info.size .. " bytes")
  end
  setStatus("下载内容包 Downloading content pack " .. info.version .. "…")
  local manager = LuaHelper.GetNetManager()
  local session = UpdateScreen.session
  local task
  task = manager:DownLoadFile(url, zipPath, function()
    if session ~= UpdateScreen.session then return end
    ui.downloadBar.Set(task.Progress)
    ui.downloadText.Value = "下载 Download  " .. percent(task.Progress) .. "  (" .. task.TotalLengthString .. " B)"
    if task.Status == 1 then
      local ok, why = verify(info, zipPath)
      if not ok then
        os.remove(zipPath)
        fail("内容包损坏 The content pack is damaged (" .. why .. "); retry to download it again")
        return
      end
      log("content pack " .. info.version .. " downloaded, " .. info.size .. " bytes, digest checked")
      checkSignature(info, zipPath)
    elseif task.Status == -1 then
      -- The partial file stays: the next try continues after its bytes.
      fail("下载中断 Download stopped: " .. tostring(task.Error) .. " (" .. task.HttpStatusCode .. "); retry to continue")
    end
  end, DevServer.timeoutMs)
  transfer = task
end

-- The version file must name a pack this game can trust to be a plain file on the server.
local function parseVersion(text)
  local info = cjson.decode(text or "")
  if type(info) ~= "table" then return nil, "not JSON" end
  if type(info.version) ~= "string" or not info.version:match("^[%w]+$") then return nil, "bad \"version\"" end
  if type(info.pack) ~= "string" or not info.pack:match("^[%w%-_%.]+%.zip$") or info.pack:find("..", 1, true) then
    return nil, "bad \"pack\""
  end
  info.size = math.tointeger(info.size)
  if info.size == nil or info.size <= 0 then return nil, "bad \"size\"" end
  if type(info.md5) ~= "string" then return nil, "bad \"md5\"" end
  return info
end

local function checkVersion()
  UpdateScreen.session = UpdateScreen.session + 1
  local session = UpdateScreen.session
  showButtons(false, false)
  ui.downloadBar.Set(0)
  ui.extractBar.Set(0)
  ui.downloadText.Value = "下载 Download"
  ui.extractText.Value = "解压 Extract"
  local url = DevServer.HttpBase() .. VERSION_URL
  setStatus("询问开发服务器 Asking the dev server at " .. DevServer.HttpBase() .. "…")
  log("checking content version at " .. url)
  local manager = LuaHelper.GetNetManager()
  if manager == nil then
    fail("没有网络管理器 No network manager")
    return
  end
  local request = manager:CreateHTTPRequest(url, "GET", function(response)
    if session ~= UpdateScreen.session then return end
    if response.StatusCode ~= 200 then
      fail("无法连接开发服务器 Cannot reach the dev server at " .. DevServer.HttpBase() .. " (" .. tostring(response.Error)
        .. (response.StatusCode > 0 and (", HTTP " .. response.StatusCode) or "") .. ")")
      return
    end
    local info, why = parseVersion(response:GetResponseText())
    if info == nil then
      fail("版本文件有误 The version file at " .. url .. " is unusable: " .. why)
      return
    end
    log("content version " .. info.version .. " on the server, installed " .. tostring(installedVersion()))
    ui.version.Value = "内容版本 Content version " .. info.version
    if installedVersion() == info.version then
      local content = readContent(info.version)
      if content.notice ~= nil then
        ui.downloadBar.Set(1)
        ui.extractBar.Set(1)
        setStatus("已是最新 Content is up to date", Palette.ok)
        log("content pack " .. info.version .. " is up to date")
        continueToLogin(content)
        return
      end
    end
    download(info)
  end, DevServer.timeoutMs)
  request:Start()
end

local function build(root)
  local panel = Backdrop.Build(root, "检查更新", "Checking for updates")
  ui.status = Widgets.Label(panel, "Status", "", 24, Palette.paper, { 0.5, 0.84, 0.5, 0.84 }, { 0, 0 }, { 860, 70 })
  ui.status.HorizontalOverflow = Velmor.HorizontalWrapMode.Wrap
  ui.version = Widgets.Label(panel, "Version", "", 20, Palette.muted, { 0.5, 0.70, 0.5, 0.70 }, { 0, 0 }, { 860, 30 })
  local barStyle = { anchors = { 0.5, 0.55, 0.5, 0.55 }, pos = { 130, 0 }, size = { 520, 26 }, back = Palette.barBack, fill = Palette.barFill }
  ui.downloadBar = Widgets.ProgressBar(panel, "DownloadBar", barStyle)
  ui.downloadText = Widgets.Label(panel, "DownloadText", "下载 Download", 22, Palette.paper, { 0.5, 0.55, 0.5, 0.55 },
    { -290, 0 }, { 300, 30 }, Velmor.TextAnchor.MiddleLeft)
  barStyle.anchors = { 0.5, 0.40, 0.5, 0.40 }
  ui.extractBar = Widgets.ProgressBar(panel, "ExtractBar", barStyle)
  ui.extractText = Widgets.Label(panel, "ExtractText", "解压 Extract", 22, Palette.paper, { 0.5, 0.40, 0.5, 0.40 },
    { -290, 0 }, { 300, 30 }, Velmor.TextAnchor.MiddleLeft)
  local style = {
    anchors = { 0.5, 0.16, 0.5, 0.16 }, pos = { -130, 0 }, size = { 220, 60 }, fontSize = 26,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }
  ui.retry = Widgets.Button(panel, "RetryButton", "重试 Retry", style, function() checkVersion() end)
  style.pos = { 130, 0 }
  local function skip()
    UpdateScreen.session = UpdateScreen.session + 1
    log("update skipped")
    game.content = readContent(installedVersion())
    game.ShowScreen("Screens.LoginScreen")
  end
  ui.skip = Widgets.Button(panel, "SkipButton", "跳过 Skip", style, skip)
  ui.skip.onClick = skip
end

function UpdateScreen.Show(g)
  game = g
  ui = {}
  UpdateScreen.root = Widgets.Fill(Widgets.Canvas(), "Update")
  build(UpdateScreen.root.Transform)
  checkVersion()
end

function UpdateScreen.Hide()
  UpdateScreen.session = UpdateScreen.session + 1
  if transfer ~= nil then transfer:Close(); transfer = nil end
  if UpdateScreen.root ~= nil then Velmor.EngineObject.Destroy(UpdateScreen.root) end
  UpdateScreen.root = nil
end

return UpdateScreen

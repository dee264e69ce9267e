-- The update screen: runs the shell's update against the download server and fills a progress bar.
local update = {}

local Vector2 = CS.System.Numerics.Vector2
local BarWidth = 400

local run

function update.start(url)
  local updater = CS.Zarvik.Runtime.Updater.Instance
  updater.remoteRootUrl = url
  updater.remoteManifestPath = "manifest.bytes"
  updater.localManifestPath = "manifest.bytes"
  updater.progressHandler = function(done, total)
    if total <= 0 then return end
    local fill = CS.Engine.SceneObject.Find("ProgressFill")
    if fill then fill.Transform.SizeDelta = Vector2(BarWidth * done / total, 24) end
    -- "Downloading 3 / 10 (45%)": files finished of all files, then the bytes' share, in the player's language
    local text = CS.Engine.SceneObject.Find("ProgressText")
    if text then
      local files = tostring(updater.downloadCount)
      local all = tostring(updater.downloadMap.Count)
      local percent = tostring(math.floor(100 * done / total))
      text:GetComponent("Engine.RichTextLabel").Text = CS.Corvane.I18N.instance:getValue("update.progress", { files, all, percent })
    end
  end
  print("update: checking " .. url)
  run = CS.Engine.World.Current.Tasks:Start(updater:StartUpdate(nil))
end

-- True once the run has ended, and then whether it downloaded anything; reports how it went.
function update.done()
  if run == nil or not run.IsDone then return false end
  local updater = CS.Zarvik.Runtime.Updater.Instance
  local failed = updater.errorCode
  run = nil
  if failed ~= nil and failed ~= "" then
    print("update: failed (" .. failed .. "), playing the installed version")
    return true, false
  end
  print("update: " .. updater.downloadCount .. " file(s) downloaded, version " .. updater:GetCurrentVersionCode())
  return true, updater.downloadCount > 0
end

return update

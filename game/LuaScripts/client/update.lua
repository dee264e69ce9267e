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
    local fill = CS.Engine.SceneObject.Find("ProgressFill")
    if fill and total > 0 then fill.Transform.SizeDelta = Vector2(BarWidth * done / total, 24) end
  end
  print("update: checking " .. url)
  run = CS.Engine.World.Current.Tasks:Start(updater:StartUpdate(nil))
end

-- True once the run has ended; reports how it went.
function update.done()
  if run == nil or not run.IsDone then return false end
  local updater = CS.Zarvik.Runtime.Updater.Instance
  local failed = updater.errorCode
  if failed ~= nil and failed ~= "" then
    print("update: failed (" .. failed .. "), playing the installed version")
  else
    print("update: " .. updater.downloadCount .. " file(s) downloaded, version " .. updater:GetCurrentVersionCode())
  end
  run = nil
  return true
end

return update

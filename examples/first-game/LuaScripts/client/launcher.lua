-- The entry script: the shell runs it once at start, then calls update(dt) every frame.
local launcher = CS.Launcher.Instance
local director = CS.Zarvik.Runtime.Director.Instance
local updater = CS.Zarvik.Runtime.Updater.Instance

-- Given --update-url, the game first fetches what is new on that server; after a restart it plays.
local ok, url = pcall(CS.Zarvik.Runtime.PlatformBridge.CallFunc, "shell.Desktop", "getUpdateUrl", "")
local run
if ok and url ~= "" and not launcher.restart then
  updater.remoteRootUrl = url
  updater.remoteManifestPath = "manifest.bytes"
  updater.localManifestPath = "manifest.bytes"
  run = CS.Engine.World.Current.Tasks:Start(updater:StartUpdate(nil))
else
  director:RunScene("main")
end

function update(dt)
  if run and run.IsDone then
    run = nil
    if (updater.errorCode or "") == "" and updater.downloadCount > 0 then
      print("update: " .. updater.downloadCount .. " file(s) downloaded, restarting")
      launcher:Restart() -- the new scripts and scenes run in a fresh Lua state
    else
      print("update: nothing new " .. (updater.errorCode or ""))
      director:RunScene("main")
    end
  end
  return 0
end

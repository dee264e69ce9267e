-- The button's script-bound behaviour: its LuaMonoBehaviour calls Button.new(go), then the methods below.
Button = {}
Button.__index = Button

local SceneObject = CS.Engine.SceneObject

function Button.new(go)
  return setmetatable({ go = go, clicks = 0 }, Button)
end

function Button:onAwake() end

function Button:onStart()
  self.caption = SceneObject.Find("Caption"):GetComponent("Engine.RichTextLabel")
  self.sound = SceneObject.Find("Sound"):GetComponent("Engine.AudioSource")
  self.ship = SceneObject.Find("Ship").Transform
  self.go:GetComponent("Engine.UiButton").Clicked:Add(function() self:clicked() end)
  print("ready: " .. SceneObject.Find("Title"):GetComponent("Engine.RichTextLabel").Text)
end

function Button:clicked()
  self.clicks = self.clicks + 1
  self.caption.Text = "Beep " .. self.clicks
  self.sound:Play()
  self.ship:RotateTo(CS.System.Numerics.Vector3(0, 0, 90 * self.clicks), 0.25)
  print("clicked " .. self.clicks)
end

-- Escape is the phone's Back key: it ends the game.
function Button:onExit()
  CS.Engine.Application.Quit()
end

function Button:onDestroy() end

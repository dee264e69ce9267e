-- A button of the menu: a LuaMonoBehaviour whose authored string argument "action" says what it does.
local game = require("client.game")

MenuButton = {}
MenuButton.__index = MenuButton

function MenuButton.new(go)
  return setmetatable({ go = go, action = "" }, MenuButton)
end

function MenuButton:onAwake() end

function MenuButton:setStringArg(name, value)
  if name == "action" then self.action = value end
end

function MenuButton:onStart()
  local button = self.go:GetComponent("Engine.UiButton")
  self.handler = button.Clicked:Add(function() self:clicked() end)
  print("button " .. self.go.Name .. " ready")
end

function MenuButton:clicked()
  if self.action == "drop" then game.drop()
  elseif self.action == "moon" then game.go("moon")
  elseif self.action == "gallery" then game.go("gallery")
  elseif self.action == "menu" then game.go("menu")
  elseif self.action == "language" then game.nextLanguage()
  end
end

function MenuButton:onExit()
  if self.action == "menu" then game.go("menu") end
end

function MenuButton:onDestroy() end

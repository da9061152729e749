-- The demo's entry script: the shell runs this file, then calls Main().

local root

function Main()
  LuaLog.Log("Main start")
  root = Engine.SceneObject.New("DemoRoot")
  -- the demo screens of each area are required here
  require("demo.bundles").Show()
  require("demo.downloads").Show()
  require("demo.table").Show(root)
  require("demo.lobby").Show()
end

function OnLevelWasLoaded(level, name)
  LuaLog.Log("level loaded " .. tostring(level) .. " " .. tostring(name))
end

function OnApplicationQuit()
  LuaLog.Log("Main quit")
end

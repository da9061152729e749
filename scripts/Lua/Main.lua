-- The demo's entry script: the shell runs this file, then calls Main().

function Main()
  LuaLog.Log("Main start")
  -- Errors of the demo are uploaded to the demo web server's log collector.
  require("demo.social").StartReporting()
  -- The lobby is the hub of the demo screens (listed in demo/hub.lua). HALL_DEMO_SCREEN names
  -- a screen to open at once ("table", "downloads", "bundles"); unset, the lobby opens.
  require("demo.hub").Start(os.getenv("HALL_DEMO_SCREEN"))
end

function OnLevelWasLoaded(level, name)
  LuaLog.Log("level loaded " .. tostring(level) .. " " .. tostring(name))
end

function OnApplicationQuit()
  LuaLog.Log("Main quit")
end

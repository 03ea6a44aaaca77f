-- The first file the game runs when its interpreter starts. It names the other files to load then, in order;
-- each event's own script is the file named by the event's id ("501.lua") and is read when the event runs.
function main_getLuaFiles()
  return { "common.lua" }
end

-- An example event: a pause, two things done on the main thread in the order they were asked for, one more a
-- quarter of a second later, and two frames of waiting.
print("event 1001 begins")
Delay(0.5)
ToDo(function() print("first") end)
ToDo(function() print("second") end)
DelayToDo(0.25, function()
  print("a quarter of a second later")
  Next()
end)
Wait()
common_waitFrames(2)
print("event 1001 ends")

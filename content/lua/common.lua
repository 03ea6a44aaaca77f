-- Helpers for every event script.

-- Waits the given number of frames: each step is one action on the main thread that lets the script go on.
function common_waitFrames(n)
  for _ = 1, n do
    ToDo(function() Next() end)
    Wait()
  end
end

-- 蓟城太守府：太守刘焉召见兄弟三人，命他们出城讨伐黄巾贼将程远志。
if HasCurrentEvent() then
  Talk(0, "黄巾作乱，幽州危急。本府还在招募义兵。")
  Talk(0, "玄德兄弟立了大功，本府自当重用。")
  return
end
Talk(0, "你就是涿县来的刘玄德？来得正好。")
Talk(0, "黄巾贼将程远志、邓茂率众来犯，已到城外。")
Talk(-1, "玄德愿领本部人马出城，为太守破贼！")
Talk(0, "好！本府就命你兄弟即刻出城迎敌。")
local result = Battle(0)
if result == 1 then
  Talk(0, "玄德真乃英雄也！程远志一死，贼众溃散。")
  Talk(-1, "全靠将士用命。只是邓茂还在，不可大意。")
  FinishCurrentEvent()
elseif result == -2 then
  Talk(0, "贼势浩大，不可硬拼。整顿人马，再来见我。")
end

-- 卧牛洞二层：占洞为寇的黄巾头目裴元绍。
Talk(0, "什么人，敢闯我卧牛洞！")
Talk(-1, "你们在此占洞为寇，害得百姓不得安宁，今日就来除害！")
local result = Battle(0)
if result == 1 then
  Talk(0, "好厉害……饶命！我再也不敢了！")
  Talk(-1, "带着你的人走吧，不许再害百姓。")
  FinishCurrentEvent()
elseif result == -2 then
  Talk(-1, "洞里太黑，先退出去再说。")
end

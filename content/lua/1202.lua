-- 蓟城：程远志败后，邓茂带着残部逃进城东的营寨据守，兄弟三人前去攻打，太守的兵马随后就到。
Talk(0, "报！邓茂带着残兵逃进了城东的营寨，据寨死守！")
Talk(1, "玄德先去围住营寨，本府的兵马随后就到。")
Talk(-1, "遵命！")
local result = Battle(0)
if result == 1 then
  Talk(1, "营寨已破，邓茂授首。玄德真是本府的栋梁！")
  FinishCurrentEvent()
elseif result == 100 then
  Talk(1, "玄德虽然失利，援军总算攻破了营寨，贼兵散了。")
  Talk(-1, "惭愧，下回定不负太守所托。")
  FinishCurrentEvent()
end

-- 蓟城：程远志败后，邓茂收拾残部来攻城，兄弟三人守城待援。
Talk(0, "报！邓茂收拾残兵，正在猛攻城门！")
Talk(-1, "来得好！随我上城，守住城门！")
local result = Battle(0)
if result == 1 then
  Talk(1, "援军到得及时，邓茂已被斩杀。玄德守城有功！")
  FinishCurrentEvent()
elseif result == 100 then
  Talk(1, "城门虽破，援军总算赶到，贼兵退去了。")
  Talk(-1, "惭愧，差点丢了蓟城。")
  FinishCurrentEvent()
end

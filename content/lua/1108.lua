-- 涿县城外的驿卒：看来人从哪里来，就说哪里的话（地图上的 ParametersByScene 给出地名和一句话）。
-- 说话人：0 驿卒。
local p = ParametersInScene()
if p ~= nil and p.Count >= 2 then
  Talk(0, "几位风尘仆仆，是从" .. p[0] .. "来的吧？")
  Talk(0, p[1])
else
  Talk(0, "几位一路辛苦。")
end
Talk(0, "往东过渡口，再往北便是蓟城。")

-- Entry of the skill editor's scripts: reads the sample rows through the stores, puts the skills with their
-- client rows into the editor's chain and plays it. The editor window turns each skill into its orders on the
-- frame after it joins the chain, so the clock starts once a whole frame has passed.
-- A store that meets a row file it cannot read still takes every other file and then raises; the editor goes on
-- with what was read (the window lists the bad files), so one bad file never empties the chain.
local looper = require 'looper'

SkillEditor = {}

local function try(what, load, ...)
  local ok, result = pcall(load, ...)
  if ok then return result end
  print('SkillEditor: ' .. what .. ': ' .. tostring(result))
end

-- The exported effect and skill rows (with the rows the editor saved in their place), each skill with its client
-- row, in the chain of the editor state.
function SkillEditor.LoadSkills(state)
  try('特效行', MyStaticEffect.ReWriteAll)
  try('技能行', MyStaticSkill.ReWriteAll)
  -- The client rows of the folder are read once, on the first request; a bad one must not cost the others.
  try('客户端行', function() return MyStaticSkillClient.NewEditorSkillClientDic end)
  local skills = MyStaticSkill.GetSkills()
  local names = {}
  for i = 0, skills.Count - 1 do
    local skill = skills[i]
    skill.Expression = try('客户端行 ' .. skill.skill_client_id, MyStaticSkillClient.GetData, skill.skill_client_id)
    state.AeSkillDataList:Add(skill)
    names[#names + 1] = skill.id .. ' ' .. skill.name_preview
  end
  return names
end

function SkillEditor.PlayWhenReady(art, skillId)
  local frames = 0
  local function start()
    frames = frames + 1
    if frames < 2 then return end
    looper.LateUpdate:Remove(start)
    art:StartPlayTime(skillId, true)
  end
  looper.LateUpdate:Add(start)
end

function Main()
  local art = SkillEditorArt.GetInstance()
  local state = art.SkillVo
  local names = SkillEditor.LoadSkills(state)
  print('SkillEditor: 载入技能 ' .. table.concat(names, ', '))
  io.stdout:flush()
  if state.AeSkillDataList.Count > 0 then SkillEditor.PlayWhenReady(art, state.AeSkillDataList[0].id) end
end

function OnDestroy() end
function OnLevelWasLoaded(scene) end
function OnApplicationPause(paused) end
function OnApplicationFocus(focused) end
function ShowResizeWindowTips() end
